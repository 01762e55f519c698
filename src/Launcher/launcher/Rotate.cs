using System.Numerics;
using Platform;

/// <summary>The spinner: turns its object about the vertical axis at 100 degrees per second of frame time.</summary>
public class Rotate : Behaviour
{
    const float DegreesPerSecond = 100f;

    /// <summary>The rotation angles in degrees, taken from the object when it starts.</summary>
    public Vector3 angle;

    protected override void Start() => angle = GameObject.EulerAngles;

    protected override void Update()
    {
        angle.Y += DegreesPerSecond * Time.DeltaTime;
        GameObject.EulerAngles = angle;
    }
}
