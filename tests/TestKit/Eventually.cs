using Xunit.Sdk;

namespace Tintail.TestKit;

/// <summary>
/// Waits for what another thread or process finishes (a download, a decoder, a child process), for as
/// long as it takes up to a real-time limit, instead of sleeping for a time that is too short on a busy
/// machine and too long on an idle one.
/// </summary>
public static class Eventually
{
    /// <summary>The longest wait unless a test says otherwise.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>Returns once <paramref name="condition"/> holds; fails, naming <paramref name="what"/>, after <paramref name="limit"/>.</summary>
    public static void True(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        if (!SpinWait.SpinUntil(condition, limit ?? Limit))
        {
            throw new XunitException($"{what} did not happen within {(limit ?? Limit).TotalSeconds:0.#} s");
        }
    }
}
