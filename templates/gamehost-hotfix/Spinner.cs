using System.Collections;
using Engine;
using Pravek.Json.HostILFun;

namespace HotProject;

/// <summary>
/// A hot-fix object linked to a scene object: the host's link components forward the object's per-frame
/// moment and its destruction to the methods of the same name here. A routine on the link component
/// counts the seconds; it ends with the object.
/// </summary>
public sealed class Spinner
{
    readonly Image square;
    readonly TextLabel clock;
    readonly float speed;
    float hue;
    int seconds;

    public Spinner(SceneObject target, TextLabel clock, float speed)
    {
        square = target.GetComponent<Image>() ?? target.AddComponent<Image>();
        this.clock = clock;
        this.speed = speed;
        var links = ILLink.AddComponent(this, target, new[] { LinkType.Update, LinkType.OnDestroy });
        links[0].StartRoutine(CountSeconds());
    }

    /// <summary>Each frame: the square's colour moves on around the colour wheel.</summary>
    public void Update()
    {
        hue = (hue + GameTime.DeltaTime * speed) % 1f;
        square.color = new Color(Wave(hue), Wave(hue + 1f / 3), Wave(hue + 2f / 3), 1f);
    }

    public void OnDestroy() => Log.Info("GameName: the spinner stops after " + seconds + " s");

    IEnumerator CountSeconds()
    {
        var second = new WaitSeconds(1);
        while (true)
        {
            clock.text = seconds + " s";
            if (seconds == 1) Log.Info("GameName: the clock runs");
            yield return second;
            seconds++;
        }
    }

    static float Wave(float x) => 0.55f + 0.45f * MathF.Sin(x * 2 * MathF.PI);
}
