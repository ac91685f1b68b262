using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Korvelin.Engine;

namespace Korvelin.Services.Analytics;

/// <summary>
/// Appends records as JSON lines, each stamped with the engine clock's UTC time. Each record is
/// written and flushed on its own in one write, so the file holds every record up to a crash, and
/// a line cut short by one is ended before the next. A file that cannot be written is reported once
/// and the game goes on.
/// </summary>
internal sealed class JsonLinesFile
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly IClock clock;
    private bool failureReported;

    public JsonLinesFile(string path, IClock clock)
    {
        Path = path;
        this.clock = clock;
    }

    public string Path { get; }

    public void Append(string type, Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            writer.WriteString("time", clock.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            writer.WriteString("type", type);
            body(writer);
            writer.WriteEndObject();
        }
        var line = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(line);
        line[^1] = (byte)'\n';
        try
        {
            AtomicFile.AppendLine(Path, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (failureReported) return;
            failureReported = true;
            Log.Error($"Analytics records cannot be written to {Path}: {e.Message}");
        }
    }
}
