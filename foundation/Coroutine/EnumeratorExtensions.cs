using System.Collections;

namespace ZorbitCoroutine;

/// <summary>The scheduler's operations offered on a routine value.</summary>
public static class EnumeratorExtensions
{
    public static void StartCoroutine(this IEnumerator iEnumerator, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(iEnumerator, overrideIfExists, onFinished);

    public static void StartCoroutine(this IEnumerator iEnumerator, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(iEnumerator, key, overrideIfExists, onFinished);

    public static void StopCoroutine(this IEnumerator iEnumerator) => CoroutineController.StopCoroutine(iEnumerator);

    /// <summary>Stops whatever runs under the key; the routine value only selects this form.</summary>
    public static void StopCoroutine(this IEnumerator iEnumerator, string? key) => CoroutineController.StopCoroutine(key);
}
