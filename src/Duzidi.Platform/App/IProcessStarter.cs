using System.Diagnostics;

namespace Duzidi.Platform.App;

/// <summary>Starts an outside program; tests substitute one that records what it was asked to start.</summary>
public interface IProcessStarter
{
    /// <summary>Starts the program without waiting for it. Throws what <see cref="Process.Start(ProcessStartInfo)"/> throws.</summary>
    void Start(ProcessStartInfo startInfo);
}

public sealed class SystemProcessStarter : IProcessStarter
{
    public void Start(ProcessStartInfo startInfo) => Process.Start(startInfo)?.Dispose();
}
