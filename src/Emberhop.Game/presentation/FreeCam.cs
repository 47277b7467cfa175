using System.Numerics;

using Emberhop.Engine;

/// <summary>
/// A camera that flies for inspecting a scene: WASD or the arrows move, Q/E along its own up, R/F or
/// Page Up/Down along the world's up, Shift goes fast, the wheel zooms, the right mouse button held looks around.
/// </summary>
public class FreeCam : Behaviour
{
    public Vector3 m_offset;
    public float movementSpeed = 10f;
    public float fastMovementSpeed = 100f;
    public float freeLookSensitivity = 3f;
    public float zoomSensitivity = 10f;
    public float fastZoomSensitivity = 50f;
    [NonSerialized] public bool looking;

    protected override void OnUpdate()
    {
        bool fast = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        float step = (fast ? fastMovementSpeed : movementSpeed) * GameTime.DeltaTime;
        var t = Transform;

        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left)) t.Position += -t.Right * step;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right)) t.Position += t.Right * step;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up)) t.Position += t.Forward * step;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down)) t.Position += -t.Forward * step;
        if (Input.GetKey(Key.Q)) t.Position += t.Up * step;
        if (Input.GetKey(Key.E)) t.Position += -t.Up * step;
        if (Input.GetKey(Key.R) || Input.GetKey(Key.PageUp)) t.Position += Vector3.UnitY * step;
        if (Input.GetKey(Key.F) || Input.GetKey(Key.PageDown)) t.Position += -Vector3.UnitY * step;

        if (looking)
        {
            var e = t.LocalEulerAngles;
            t.LocalEulerAngles = new Vector3(
                e.X - Input.GetAxis("Mouse Y") * freeLookSensitivity,
                e.Y + Input.GetAxis("Mouse X") * freeLookSensitivity,
                0f);
        }

        float wheel = Input.GetAxis("MouseWheel");
        if (wheel != 0f) t.Position += t.Forward * wheel * (fast ? fastZoomSensitivity : zoomSensitivity);

        if (Input.GetMouseButtonDown(1)) StartLooking();
        else if (Input.GetMouseButtonUp(1)) StopLooking();
    }

    protected override void OnDisable() => StopLooking();

    /// <summary>Turns mouse look on and hides the cursor.</summary>
    public void StartLooking()
    {
        looking = true;
        Screen.CursorVisible = false;
    }

    /// <summary>Turns mouse look off and shows the cursor.</summary>
    public void StopLooking()
    {
        looking = false;
        Screen.CursorVisible = true;
    }
}
