/*
 * Polls an asynchronous condition every 50 ms and fails the test if it is still false after the
 * deadline; the condition is asked at least once.
 */
namespace VorpoBalloon.Server.Tests;

/// <summary>Waits for something the service does in the background.</summary>
internal static class Eventually
{
    public static async Task TrueAsync(Func<Task<bool>> condition, int seconds = 30)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"Still not so after {seconds} s.");
            await Task.Delay(50);
        }
    }
}
