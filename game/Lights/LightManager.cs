/*
 * Runs one light from green to red. LightManagerParent starts and stops the count; if Timer runs
 * out first, Update reports the loss, then on its next call switches the lamps and moves the
 * trigger, and rests in End.
 */
using Engine;

/// <summary>One traffic light: its timer while it counts, its lamps, and the trigger it moves when it turns red.</summary>
public class LightManager : Component
{
    public enum LightEnum
    {
        Idle = 0,
        Counting = 1,
        RedLight = 2,
        End = 3,
    }

    public MeshRenderer[] Lights = [];
    public Material[] RedLigts = [];
    public Material[] GreenLights = [];
    public float Timer;
    public GameObject[] RedGreenColliders = [];
    public LightEnum _lightEnum;

    protected override void Start() => SetLamps(RedLigts[0], GreenLights[1]);

    protected override void Update()
    {
        switch (_lightEnum)
        {
            case LightEnum.Counting:
                if (Timer > 0f)
                {
                    Timer -= Time.DeltaTime;
                    return;
                }
                GameManager.instance.PlayerLose();
                // A phase of its own makes the red switch happen once, one Update after the loss.
                _lightEnum = LightEnum.RedLight;
                break;
            case LightEnum.RedLight:
                SetLamps(RedLigts[1], GreenLights[0]);
                var trigger = RedGreenColliders[0].Transform;
                trigger.LocalPosition = new System.Numerics.Vector3(trigger.LocalPosition.X, trigger.LocalPosition.Y, -1f);
                _lightEnum = LightEnum.End;
                break;
        }
    }

    public void StartCountDown() => _lightEnum = LightEnum.Counting;

    /// <summary>
    /// Timer keeps its remaining seconds, so a later start would go on from there.
    /// </summary>
    public void StopCountDown() => _lightEnum = LightEnum.Idle;

    void SetLamps(Material red, Material green)
    {
        foreach (var housing in Lights)
        {
            var slots = housing.Materials;
            // Only slots 1 and 3 change, so each housing needs at least four materials.
            slots[1] = red;
            slots[3] = green;
            housing.Materials = slots;
        }
    }
}
