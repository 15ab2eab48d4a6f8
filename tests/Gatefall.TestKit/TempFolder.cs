namespace Gatefall.TestKit;

/// <summary>
/// A data folder of one test: its path is unique, it is not made until something writes there
/// (so a case can check what a missing folder does), and it goes with everything in it.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "gatefall")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
    }

    public string Path { get; }

    public static implicit operator string(TempFolder folder) => folder.Path;

    /// <summary>A path inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }

    public override string ToString() => Path;
}
