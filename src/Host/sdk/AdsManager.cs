using Engine;

namespace MoraSDK;

/// <summary>The bridge to the Java ads manager: one shared instance, events for every ads message.</summary>
public class AdsManager : Behaviour
{
    /// <summary>The shared instance: the first ads manager that starts. Never cleared.</summary>
    public static AdsManager? instance;

    public event Action? onSplashLoadedFailed;
    public event Action? onSplashLoaded;
    public event Action? onSplashImpression;

    void Awake()
    {
        instance ??= this;
    }

    /// <summary>Starts the ads layer.</summary>
    public void Init()
    {
    }

    /// <summary>Shows a loaded splash advertisement.</summary>
    public void ShowSplash()
    {
    }

    internal void RaiseSplash(string which)
    {
        switch (which)
        {
            case "SPLASH_LOADED": onSplashLoaded?.Invoke(); break;
            case "SPLASH_FAILED": onSplashLoadedFailed?.Invoke(); break;
            case "SPLASH_IMPRESSION": onSplashImpression?.Invoke(); break;
        }
    }
}
