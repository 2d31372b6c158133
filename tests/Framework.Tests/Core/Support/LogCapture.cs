

/*
 * Registers a private output configuration with the static logger and reads back, by severity,
 * what its output receives until disposal removes that configuration.
 */
namespace Halvern.Tests.Support;

/// <summary>Records every line written through the process-wide logger while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly TestOutputConfig config = new();

    public LogCapture()
    {
        Log.AddConfig(config);
        // Matching by reference picks this instance's own output even when other configurations
        // are registered.
        Output = (CaptureOutput)Log.Logger.OutputConfigurations.Single(c => ReferenceEquals(c.config, config)).output!;
        lock (Output.Lines) Output.Lines.Clear();
    }

    public CaptureOutput Output { get; }

    public IEnumerable<string> Errors => Output.Texts(Severity.Error);

    public IEnumerable<string> Warnings => Output.Texts(Severity.Warning);

    public IEnumerable<string> Infos => Output.Texts(Severity.Info);

    public void Dispose() => Log.RemoveConfig(config);
}
