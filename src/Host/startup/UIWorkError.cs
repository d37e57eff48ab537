using Engine;

/// <summary>The network-error dialog: one text label and one retry button.</summary>
public class UIWorkError : Behaviour
{
    /// <summary>Built-in messages by code.</summary>
    public Dictionary<int, string> dictError = new()
    {
        [1] = "Network anomaly \n Check your network settings and try again",
        [2] = "网络异常\n请检查网络设置后重试~",
        [3] = "网络异常\n请检查网络设置后重试~",
    };

    int type;
    public TextLabel? txt;
    public Button? btnTry;
    Action? buttonAction;

    /// <summary>Code of the message on display; 0 for a caller's text.</summary>
    public int Type => type;

    void Awake()
    {
        btnTry?.OnClick.AddListener(OnTry);
    }

    /// <summary>Shows the built-in message of a code.</summary>
    public void Show(int no)
    {
        type = no;
        // An unknown code is the caller's error: the code is kept, text and visibility stay as they were.
        txt!.Text = dictError[no];
        if (!Owner.ActiveSelf) Owner.SetActive(true);
    }

    /// <summary>Shows a caller's text with a retry action that runs once.</summary>
    public void Show(string showtxt, Action? _buttonAction)
    {
        buttonAction = _buttonAction;
        type = 0;
        txt!.Text = showtxt;
        if (!Owner.ActiveSelf) Owner.SetActive(true);
    }

    public void Close()
    {
        if (Owner.ActiveSelf) Owner.SetActive(false);
    }

    void OnTry()
    {
        if (type == 1)
        {
            txt!.Text = "Connecting ...";
        }
        else if (type == 0)
        {
            txt!.Text = "Please watting ...";
            if (buttonAction is not null)
            {
                buttonAction();
                buttonAction = null;
            }
        }
    }
}
