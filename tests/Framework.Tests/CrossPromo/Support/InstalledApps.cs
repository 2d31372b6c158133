using Halvern.Platform;

namespace Halvern.Tests.CrossPromo.Support;

/// <summary>A package manager that knows the packages the test installs; <see cref="Broken"/> makes every question fail.</summary>
public sealed class InstalledApps : IInstalledAppsPlatform
{
    private readonly HashSet<string> packages = [];

    public bool Broken { get; set; }

    public void Install(string packageName)
    {
        lock (packages) packages.Add(packageName);
    }

    public bool HasLaunchIntentForPackage(string packageName)
    {
        if (Broken) throw new InvalidOperationException("package manager unavailable");
        lock (packages) return packages.Contains(packageName);
    }
}
