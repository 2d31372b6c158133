using System.Text.Json;
using Tidrel.Engine;

namespace Tidrel.Desktop.Sdk;

/// <summary>
/// The analytics event log of the desktop: one JSON object per line (time, kind, name, parameters) appended to
/// "analytics.jsonl" in the data folder. Each line is written with a single append and handed to the system before
/// <see cref="Append"/> returns, so a crash leaves at worst one incomplete last line, which the next run closes before
/// appending; the flush to the device follows on a worker (see <see cref="DeferredFileSync"/>), so the frame that
/// logs does not wait for the disk.
/// </summary>
public sealed class AnalyticsLog
{
    public const string EventKind = "event";
    public const string UserPropertyKind = "user_property";
    public const string ConsentKind = "consent";
    public const string DesignEventKind = "design_event";
    public const string AppEventKind = "app_event";
    public const string SdkStartKind = "sdk_start";

    private readonly object writeLock = new();
    private bool checkedTail;
    private string? writeProblem;

    private readonly DeferredFileSync deviceSync;

    public AnalyticsLog(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        deviceSync = new DeferredFileSync(Path);
    }

    public string Path { get; }

    public void Append(string kind, string name, IEnumerable<KeyValuePair<string, object?>>? parameters = null)
    {
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(name);
        var buffer = new MemoryStream(256);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("kind", kind);
            json.WriteString("name", name);
            json.WriteStartObject("parameters");
            if (parameters is not null)
            {
                foreach (var (key, value) in parameters)
                {
                    json.WritePropertyName(key);
                    WriteValue(json, value);
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        Write(buffer.ToArray());
    }

    /// <summary>Reads the log's complete lines; damaged lines are skipped.</summary>
    public static List<AnalyticsLogEntry> ReadAll(string path)
    {
        var entries = new List<AnalyticsLogEntry>();
        // A device in the file's place (an endless stream without line breaks) is no log.
        if (BoundedFile.IsRegularFile(path) != true) return entries;
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
                if (root.TryGetProperty("parameters", out var p) && p.ValueKind == JsonValueKind.Object)
                {
                    foreach (var member in p.EnumerateObject())
                        parameters[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText();
                }
                entries.Add(new AnalyticsLogEntry(
                    root.GetProperty("time").GetString() ?? string.Empty,
                    root.GetProperty("kind").GetString() ?? string.Empty,
                    root.GetProperty("name").GetString() ?? string.Empty,
                    parameters));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // A line cut short by a crash.
            }
        }
        return entries;
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
            default: json.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    private void Write(byte[] line)
    {
        lock (writeLock)
        {
            try
            {
                var dir = System.IO.Path.GetDirectoryName(Path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var stream = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
                if (!checkedTail)
                {
                    checkedTail = true;
                    if (stream.Length > 0)
                    {
                        stream.Seek(-1, SeekOrigin.End);
                        if (stream.ReadByte() != '\n')
                        {
                            stream.Seek(0, SeekOrigin.End);
                            stream.WriteByte((byte)'\n');
                        }
                    }
                }
                stream.Seek(0, SeekOrigin.End);
                stream.Write(line);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Reported once, and again only when the reason changes: a log that stays unwritable is one line.
                string problem = Directory.Exists(Path) ? "a folder is in its place" : e.Message;
                if (problem != writeProblem)
                {
                    writeProblem = problem;
                    Debug.LogWarning("[analytics] The analytics log " + Path + " could not be written: " + problem + "; events are dropped until it can be (this is not reported again until it changes).");
                }
                return;
            }
            if (writeProblem is not null)
            {
                writeProblem = null;
                Debug.Log("[analytics] The analytics log " + Path + " is written again.");
            }
        }
        deviceSync.Request();
    }

    /// <summary>Waits until the lines appended so far are on the device, or <paramref name="timeout"/> has passed; true when they are.</summary>
    public bool WaitUntilOnDevice(TimeSpan timeout) => deviceSync.WaitUntilFlushed(timeout);
}
