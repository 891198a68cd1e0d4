using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// Turns the player car's trigger contacts into game events: the gate choice of the wanted pick-up,
/// pick-ups filling the upgrade bar and the model change, passing a green light, the finish, a crash
/// into a side car, and throwing the driver out at a throw point.
/// </summary>
public class CarManager : Component
{
    const string TransitionValue = ShaderProperties.DissolveValue;
    const string TransitionOutgoing = ShaderProperties.DissolveAway;
    const float TransitionWhole = ShaderProperties.DissolveWhole;
    const float TransitionGone = ShaderProperties.DissolveGone;

    public GameObject CharToThrow;
    public Rigidbody CarRb;
    public Material[] CarMats = [];
    public GameObject[] Cars = [];
    public int CurrentCarChange;
    public CamMove _camMove;
    public CarMove _carMove;
    public GameObject TookParticle;
    public GameObject CarChangeParticle;
    public GameObject SelectionParticle;
    public float CurrentBarRatio;
    public GameObject ImagesParent;
    public GameObject PilSelectionImage;
    public GameObject BidonSelectionImage;
    public UiImage FillImage;
    public Rigidbody[] Ragdoll_rb = [];
    public float MatChangeValue;

    protected override void Start()
    {
        CarRb = GetComponent<Rigidbody>();
        CloseRagdoll();
        CarMats[CurrentCarChange].SetFloat(TransitionValue, TransitionWhole);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Left"))
        {
            SelectionOccur(true);
            GameManager.instance.CollectibleTypeChanged(true);
            other.Transform.Parent.GameObject.GetComponent<SpeedChanger>().Interactive(0);
        }
        else if (other.CompareTag("Right"))
        {
            SelectionOccur(false);
            GameManager.instance.CollectibleTypeChanged(false);
            other.Transform.Parent.GameObject.GetComponent<SpeedChanger>().Interactive(1);
        }
        else if (other.CompareTag("ThrowPoint"))
        {
            _camMove.FollowWithOffset(CharToThrow.Transform.GetChild(1));
            EnableRagdool();
            ThrowChar();
        }
        else if (other.CompareTag("Finish"))
        {
            GameManager.instance.PlayerWon();
        }
        else if (other.CompareTag("CarAI"))
        {
            Log.Info("Crashed");
            var car = other.Transform.Parent?.GameObject.GetComponent<BotAIcarSetter>();
            if (car != null) CrashedOtherCar(car);
        }
        else if (other.CompareTag("Green"))
        {
            other.GameObject.GetComponent<BoxCollider>().Enabled = false;
            LightManagerParent.instance.PlayerPassedAtGreen();
        }

        if (other.CompareTag("Pil"))
        {
            if (GameManager.instance.CurrentCollectiblePil) CorrectObjectTaken(other.Transform);
            else WrongObjectTaken();
            other.GameObject.SetActive(false);
        }
        else if (other.CompareTag("Bidon"))
        {
            if (GameManager.instance.CurrentCollectiblePil) WrongObjectTaken();
            else CorrectObjectTaken(other.Transform);
            other.GameObject.SetActive(false);
        }
    }

    public void SelectionOccur(bool pil)
    {
        GameEvents.Raise(GameEvent.Gate);
        ImagesParent.SetActive(true);
        if (pil) PilSelectionImage.SetActive(true);
        else BidonSelectionImage.SetActive(true);
        PlayEffect(SelectionParticle);
    }

    public void IncreaseBar()
    {
        GameEvents.Raise(GameEvent.PickUp);
        CurrentBarRatio += 0.25f;
        FillImage.FillAmount = CurrentBarRatio;
        GameObject effect;
        if (CurrentBarRatio > 0.98f)
        {
            CurrentBarRatio = 0f;
            GameEvents.Raise(GameEvent.Upgrade);
            CarDetectorFront.instance.defaultSpeed += 2f;
            ImagesParent.SetActive(false);
            StartMatChanger();
            effect = CarChangeParticle;
        }
        else
        {
            effect = TookParticle;
        }
        PlayEffect(effect);
    }

    public void DecreaseBar()
    {
        FillImage.FillAmount = CurrentBarRatio;
        if (CurrentBarRatio > 0f) CurrentBarRatio -= Time.DeltaTime;
    }

    public void UpgradeCar() => StartMatChanger();

    public void CorrectObjectTaken(Transform other) => IncreaseBar();

    public void WrongObjectTaken()
    {
        Log.Info("WrongObject");
        GameEvents.Raise(GameEvent.WrongPickUp);
        DecreaseBar();
    }

    public void CrashedOtherCar(BotAIcarSetter _icar)
    {
        GameEvents.Raise(GameEvent.Crash);
        GameManager.instance.PlayerLose();
        _carMove._moveEnum = MoveEnum.Exit;
        _icar.Crashed(Transform);
        var away = Vector3.Normalize(Transform.Position - _icar.Transform.Position);
        CarRb.IsKinematic = false;
        CarRb.UseGravity = true;
        CarRb.AddForce(away * 20f + Vector3.UnitY * 3f);
    }

    public void CloseRagdoll()
    {
        Ragdoll_rb = CharToThrow.GetComponentsInChildren<Rigidbody>();
        foreach (var body in Ragdoll_rb) body.IsKinematic = true;
    }

    public void EnableRagdool()
    {
        foreach (var body in Ragdoll_rb)
        {
            body.IsKinematic = false;
            body.Mass = 0.1f;
        }
    }

    public void ThrowChar()
    {
        CharToThrow.Transform.Position = Transform.Position;
        Ragdoll_rb[5].AddForce((Transform.Forward + Vector3.UnitY) * 300f);
    }

    // Set from the start of a model change until its routine has moved the index on.
    bool _modelChanging;

    /// <summary>
    /// Moves to the next car model. At the last model there is no next one: the bar still resets and
    /// the cruising speed still rises, and the car keeps its model. An upgrade while a change is under
    /// way is treated the same: the index only moves once that change ends, so a second change begun
    /// from the same index would run both past the last model.
    /// </summary>
    public void StartMatChanger()
    {
        int c = CurrentCarChange;
        if (_modelChanging || c + 1 >= Cars.Length || c + 1 >= CarMats.Length) return;
        _modelChanging = true;
        Log.Info("Mat Changer Started");
        Cars[c + 1].SetActive(true);
        CarMats[c].SetInt(TransitionOutgoing, 1);
        CarMats[c + 1].SetInt(TransitionOutgoing, 0);
        CarMats[c].SetFloat(TransitionValue, TransitionWhole);
        CarMats[c + 1].SetFloat(TransitionValue, TransitionWhole);
        MatChangeValue = TransitionWhole;
        StartCoroutine(ModelChange());
    }

    IEnumerator ModelChange()
    {
        if (MatChangeValue > TransitionGone)
        {
            MatChangeValue -= 6f * Time.DeltaTime;
            CarMats[CurrentCarChange].SetFloat(TransitionValue, MatChangeValue);
            CarMats[CurrentCarChange + 1].SetFloat(TransitionValue, MatChangeValue);
            yield return new WaitForEndOfFrame();
            StartCoroutine(ModelChange());
        }
        else
        {
            Cars[CurrentCarChange].SetActive(false);
            CurrentCarChange++;
            _modelChanging = false;
        }
    }

    void PlayEffect(GameObject template)
    {
        if (template == null) return;
        // On the body, which slides sideways with the steering, so the effect plays where the car is and not
        // at the road's middle, where this object rides.
        var effect = Instantiate(template, _carMove != null && _carMove._Car != null ? _carMove._Car : Transform);
        effect.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        effect.SetActive(true);
    }
}
