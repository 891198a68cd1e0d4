using System.Collections;
using Engine;

namespace ZorbitCoroutine;

/// <summary>
/// Puts the scheduler through its paces in a scene, for checking it by eye in the log: a keyless
/// routine that is overridden and stopped, a keyed action stopped before it fires, a keyed routine
/// stopped by key and a routine that ends by itself. Not part of the game.
/// </summary>
public sealed class ZorbitCoroutineDemo : Component
{
    protected override void Start()
    {
        CoroutineController.StartCoroutine(WithoutKey());
        CoroutineController.DoAfterGivenTime(3f, () =>
        {
            Log.Info("OVERRIDE!");
            CoroutineController.StartCoroutine(WithoutKey(), true);
            CoroutineController.DoAfterGivenTime(3f, () =>
            {
                Log.Info("STOP!");
                CoroutineController.StopCoroutine(WithoutKey());
            });
        });

        CoroutineController.DoAfterGivenTime(10f, () => Log.Error("This should NOT be shown!"), "killme");
        CoroutineController.DoAfterGivenTime(9f, () => CoroutineController.StopCoroutine("killme"));

        CoroutineController.DoAfterGivenTime(12f, () =>
        {
            CoroutineController.StartCoroutine(WithKey(), "myKey");
            CoroutineController.DoAfterGivenTime(3f, () => CoroutineController.StopCoroutine("myKey"));
        });

        CoroutineController.DoAfterGivenTime(18f, () =>
            CoroutineController.StartCoroutine(RoutineWillDieItSelf(),
                onFinished: isStopped => Log.Info("RoutineWillDieItSelf died by itself. IsStopped: " + isStopped)));
    }

    static IEnumerator WithoutKey()
    {
        for (int count = 1; ; count++)
        {
            Log.Info("W/O Key #" + count);
            yield return new WaitForSeconds(1f);
        }
    }

    static IEnumerator WithKey()
    {
        for (int count = 1; ; count++)
        {
            Log.Info("W Key #" + count);
            yield return new WaitForSeconds(1f);
        }
    }

    static IEnumerator RoutineWillDieItSelf()
    {
        yield return new WaitForSeconds(1f);
    }
}
