using System.Numerics;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>
/// A spinner that jumps from pose to pose every <see cref="animationDelay"/> seconds of real time,
/// so it keeps turning while the game's time scale is 0 and catches up after a stall.
/// </summary>
public class SpinningLoadingBar_2 : Behaviour
{
    public Vector3[] rotations = Enumerable.Range(0, 12).Select(k => new Vector3(0, 0, 30f * k)).ToArray();

    public Transform? cachedTransform;

    public int index;

    /// <summary>Seconds of real time per step.</summary>
    public float animationDelay = 0.1f;

    public bool clockwise = true;

    /// <summary>Turn the whole object (true) or only its child named "Overlay" (false).</summary>
    public bool jigglyMovement;

    /// <summary>Real time of the next step.</summary>
    public double nextFrameTime;

    protected override void Awake()
    {
        cachedTransform = jigglyMovement ? Transform : Transform.Find("Overlay");
        nextFrameTime = Time.RealTimeNow + animationDelay;
    }

    protected override void Update()
    {
        if (rotations.Length == 0) return;
        double now = Time.RealTimeNow;
        // A delay of 0 or less would never let the catch-up end: then one step a frame.
        if (animationDelay <= 0)
        {
            if (now >= nextFrameTime) { nextFrameTime = now; StepOnce(); }
            return;
        }
        while (now >= nextFrameTime)
        {
            nextFrameTime += animationDelay;
            StepOnce();
        }
    }

    private void StepOnce()
    {
        if (clockwise) index = index - 1 < 0 ? rotations.Length - 1 : index - 1;
        else index = (index + 1) % rotations.Length;
        if (cachedTransform is not null) cachedTransform.LocalRotationZ = rotations[Math.Clamp(index, 0, rotations.Length - 1)].Z;
    }
}
