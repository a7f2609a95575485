/*
 * Forwards calls written on a routine to CoroutineController, which holds the state.
 */
using System.Collections;

namespace StackSiege.Sdk.Routines;

public static class EnumeratorExtensions
{
    public static void StartCoroutine(this IEnumerator routine, bool overrideIfExists, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(routine, overrideIfExists, onFinished);

    public static void StartCoroutine(this IEnumerator routine, string key, bool overrideIfExists, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(routine, key, overrideIfExists, onFinished);

    /// <summary>
    /// The key comes from the routine's type, so a fresh enumerator of the same iterator method
    /// stops the one already running.
    /// </summary>
    public static void StopCoroutine(this IEnumerator routine) => CoroutineController.StopCoroutine(routine);

    /// <summary>
    /// The key alone selects what is stopped.
    /// </summary>
    public static void StopCoroutine(this IEnumerator routine, string key) => CoroutineController.StopCoroutine(key);
}
