/*
 * Shows the car's progress towards the light and, once _lightEnum is set to Progress, times the
 * red light. When that time is used up, the next Update runs the stopper sequence once and the
 * state rests in End. The car's slider is updated in every state, the red-light slider only in
 * Progress.
 */
using Engine;

/// <summary>
/// The two progress sliders (the car's way to the lights, and the red-light time used) and the stopper
/// sequence that releases the side traffic, turns the crossing's lamps red and drops the barrier.
/// </summary>
public class SliderCanvasManager : Component
{
    public enum LightEnum
    {
        Idle = 0,
        Progress = 1,
        StopperComing = 2,
        End = 3,
    }

    public SplineFollower RedLight;
    public SplineFollower PlayerSplineFollower;
    public UiSlider SliderRedLight;
    public UiSlider SliderCar;
    public float PercentDistanceLights;
    public float CurrentCarDistanceLights;
    public float RedLightTime;
    public float CurrentRedLightTime;
    public Material RedLightMat;
    public Transform Stopper;
    public Material[] GreenLightMats = [];
    public Material[] RedLightMats = [];
    public MeshRenderer[] lightsMeshRenderers = [];
    public LightEnum _lightEnum;

    protected override void Start()
    {
        // Read once, so the light's place on its spline is taken as fixed from here on.
        PercentDistanceLights = (float)RedLight.Percent;
        RedLightMat.SetFloat(ShaderProperties.UseEmission, 0f);
    }

    protected override void Update()
    {
        CurrentCarDistanceLights = (float)PlayerSplineFollower.Percent;
        // Share of the way to the light: a car at 0.1 with the light at 0.4 gives 0.25.
        SliderCar.Value = CurrentCarDistanceLights / PercentDistanceLights;
        switch (_lightEnum)
        {
            case LightEnum.Progress:
                CurrentRedLightTime += Time.DeltaTime;
                float used = CurrentRedLightTime / RedLightTime;
                SliderRedLight.Value = used;
                // At 3 of 4 seconds the share is 0.75; the sequence waits until it passes 1, not
                // merely reaches it.
                if (used > 1f) _lightEnum = LightEnum.StopperComing;
                break;
            case LightEnum.StopperComing:
                GameManager.instance.StartSideCars();
                GameManager.instance.PlayerLose();
                // Renderers 0 and 1 take the red material and 2 and 3 the green one, so the array
                // needs four entries in that order.
                lightsMeshRenderers[0].Material = RedLightMats[1];
                lightsMeshRenderers[1].Material = RedLightMats[1];
                lightsMeshRenderers[2].Material = GreenLightMats[0];
                lightsMeshRenderers[3].Material = GreenLightMats[0];
                // Only the height changes, to world zero; X and Z stay where the stopper was
                // placed.
                Stopper.Position = new System.Numerics.Vector3(Stopper.Position.X, 0f, Stopper.Position.Z);
                _lightEnum = LightEnum.End;
                break;
        }
    }
}
