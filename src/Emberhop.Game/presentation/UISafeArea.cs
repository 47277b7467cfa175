using System.Numerics;

using Emberhop.Engine;
using Emberhop.Engine.UI;

namespace UI;

/// <summary>
/// Keeps a panel inside the screen's safe area by making the area, as fractions of the screen, the panel's
/// anchors. Give the panel zero offsets so it stretches to them. In authoring mode the key
/// <see cref="KeySafeArea"/> cycles through simulated devices.
/// </summary>
public class UISafeArea : Behaviour
{
    /// <summary>Devices whose safe area can be simulated in authoring mode.</summary>
    public enum SimDevice
    {
        None = 0,
        iPhoneX = 1,
    }

    public SimDevice sim = SimDevice.None;
    public SimDevice[] sims = [];

    /// <summary>The simulated safe area as fractions of the screen: portrait first, landscape second.</summary>
    public Rect[] NSA_iPhoneX =
    [
        new Rect(0f, 0.04187192f, 1f, 0.9039409f),
        new Rect(0.054187194f, 0.056f, 0.89162564f, 0.944f),
    ];

    public Key KeySafeArea = Key.A;
    [NonSerialized] public RectTransform? rectT;
    [NonSerialized] public int simIdx;
    [NonSerialized] public Rect LastSafeArea = new(0, 0, 0, 0);

    protected override void OnCreate()
    {
        sims = Enum.GetValues<SimDevice>();
        rectT = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        Refresh();
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeySafeArea)) ToggleSafeArea();
        Refresh();
    }

    /// <summary>Applies the safe area when it differs from the one last applied.</summary>
    public void Refresh()
    {
        var r = GetSafeArea();
        if (r != LastSafeArea) ApplySafeArea(r);
    }

    /// <summary>Moves on to the next simulated device, wrapping to <see cref="SimDevice.None"/>.</summary>
    public void ToggleSafeArea()
    {
        simIdx++;
        if (simIdx >= sims.Length) simIdx = 0;
        sim = sims[simIdx];
        Log.Info(string.Format("Switched to sim device {0} with debug key '{1}'", sim, KeySafeArea));
    }

    /// <summary>The safe area in pixels (origin lower left): the device's, or the simulated one in authoring mode.</summary>
    public Rect GetSafeArea()
    {
        var r = Screen.SafeArea;
        if (Application.IsAuthoring && sim != SimDevice.None)
        {
            float w = Screen.Width, h = Screen.Height;
            // A square screen counts as landscape.
            var n = h > w ? NSA_iPhoneX[0] : NSA_iPhoneX[1];
            r = new Rect(n.X * w, n.Y * h, n.Width * w, n.Height * h);
        }
        return r;
    }

    /// <summary>Sets the panel's anchors to <paramref name="r"/> as fractions of the screen and remembers it.</summary>
    public void ApplySafeArea(Rect r)
    {
        float w = Screen.Width, h = Screen.Height;
        // A window with no size (minimised) has no fractions: keep the anchors rather than fill them with NaN,
        // and apply again once it has a size.
        if (w <= 0 || h <= 0) return;
        LastSafeArea = r;
        if (!rectT.IsAlive()) return;
        rectT.AnchorMin = new Vector2(r.X / w, r.Y / h);
        rectT.AnchorMax = new Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h);
    }
}
