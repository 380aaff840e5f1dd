namespace VorpoBalloon.Tests;

/// <summary>Removes a test's folder (shared by the test projects that boot the game); the game's report writer may still be finishing a file in it.</summary>
static class TempDirectory
{
    public static void Remove(string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
                return;
            }
            catch (IOException) when (attempt < 20)
            {
                Thread.Sleep(25);
            }
            catch (IOException)
            {
                // A leftover folder under the temporary directory is not worth failing a test over.
                return;
            }
        }
    }
}
