using System.Collections;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>A loading bar whose value runs back and forth between 0 and 100 while an object turns.</summary>
public class LoadingSlider : Behaviour
{
    /// <summary>Slider units per second.</summary>
    public float speed;

    public Slider? slider;

    /// <summary>Direction of travel, +1 or -1.</summary>
    public int sign = 1;

    /// <summary>Turned 5 degrees a frame while the slider runs.</summary>
    public SceneObject? rotate;

    protected override void Awake() => slider = GetComponent<Slider>();

    protected override void OnEnable()
    {
        StartRoutine(Run());
        if (slider != null)
        {
            slider.MinValue = 0;
            slider.MaxValue = 100;
        }
    }

    private IEnumerator Run()
    {
        while (true)
        {
            if (slider != null)
            {
                if (slider.Value == slider.MaxValue) sign = -sign;
                if (slider.Value == 0) sign = -sign;
            }
            if (rotate != null) rotate.Transform.LocalRotationZ += 5f;
            if (slider != null) slider.Value += Time.DeltaTime * speed * sign;
            yield return null;
        }
    }
}
