using VorpoBalloon.Replay;

namespace VorpoBalloon.Tests;

/// <summary>
/// Another account's key for a run: one under which its record plays to another score. Under most keys a run's
/// ranges differ enough for that, under some they still hold the same heights, so the first of a few is taken.
/// </summary>
static class OtherOwner
{
    public static byte[] For(string record, long score)
    {
        for (var i = 0; i < 20; i++)
        {
            var owner = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("someone-" + i));
            if (RunReplayer.Replay(record, ReplayLimits.Default, owner).Score != score) return owner;
        }
        throw new InvalidOperationException("Twenty accounts' keys all play the run to the same score.");
    }
}
