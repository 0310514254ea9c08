using System.Text.Json;
using System.Text.Json.Serialization;

namespace Glintwork.Services;

/// <summary>
/// How a save, share or folder opening went on the platform's side, so the player can be told: the file it
/// concerns and its folder, or the reason it failed. The native side answers with it as a JSON text; a side
/// that answers nothing (a phone's share sheet tells the player itself) gives <see cref="Unanswered"/>.
/// </summary>
public sealed record MediaResult
{
    [JsonPropertyName("ok")] public bool Ok { get; init; }
    /// <summary>The file saved or shared.</summary>
    [JsonPropertyName("file")] public string? File { get; init; }
    [JsonPropertyName("error")] public string? Error { get; init; }
    /// <summary>Sharing opened the file's folder in the file manager.</summary>
    [JsonPropertyName("folderOpened")] public bool FolderOpened { get; init; }
    /// <summary>Sharing put the file's path on the clipboard.</summary>
    [JsonPropertyName("pathCopied")] public bool PathCopied { get; init; }
    /// <summary>True when the native side gave no answer (nothing is known about the outcome).</summary>
    [JsonIgnore] public bool IsUnanswered { get; init; }

    [JsonIgnore] public string? FileName => File is { } f ? Path.GetFileName(f) : null;
    [JsonIgnore] public string? Folder => File is { } f ? Path.GetDirectoryName(f) : null;

    public static MediaResult Done(string file, bool folderOpened = false, bool pathCopied = false)
        => new() { Ok = true, File = file, FolderOpened = folderOpened, PathCopied = pathCopied };
    public static MediaResult Failed(string reason, string? file = null) => new() { Ok = false, Error = reason, File = file };
    public static readonly MediaResult Unanswered = new() { IsUnanswered = true };

    public string ToNative() => JsonSerializer.Serialize(this);

    /// <summary>The native side's answer; <see cref="Unanswered"/> for none, a failure for one that cannot be read.</summary>
    public static MediaResult FromNative(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Unanswered;
        try { return JsonSerializer.Deserialize<MediaResult>(text) ?? Unanswered; }
        catch (JsonException) { return Failed("the platform's answer could not be read"); }
    }
}
