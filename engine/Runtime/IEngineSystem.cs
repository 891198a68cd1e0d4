namespace Engine;

/// <summary>
/// An engine-wide service that takes part in the frame, such as physics or the user interface. A run's
/// systems are all created when the run is built and called in the order they were declared there.
/// </summary>
public interface IEngineSystem
{
    /// <summary>After input is polled, before time advances.</summary>
    void AfterInput() { }

    /// <summary>One physics step of <paramref name="step"/> game seconds, after the per-physics-step calls.</summary>
    void FixedStep(float step) { }

    /// <summary>After the deferred destroys and any scene load of the frame.</summary>
    void AfterFrame() { }
}
