using System.Runtime;
using Strikepoint.Engine.Platform;

namespace Strikepoint.Desktop.Hosting;

/// <summary>
/// The runtime's record of the code a window run's start compiles, kept in the user's data folder: from
/// the second start on, the runtime compiles that code on a spare core ahead of the threads that need it
/// (a build published for its platform is precompiled and has little to record). A folder that cannot be
/// made or a file that cannot be read or written only costs the head start.
/// </summary>
public static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start()
    {
        try
        {
            string folder = Path.Combine(UserPaths.DataDirectory, "cache");
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"No start-up profile: {e.Message}");
        }
    }

    /// <summary>Ends the record once the first scene shows (and writes it), so it holds the start alone, not the warm-up or the missions played after.</summary>
    public static void Stop() => ProfileOptimization.StartProfile(null);
}
