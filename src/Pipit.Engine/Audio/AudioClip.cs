namespace Pipit.Engine.Audio;

/// <summary>A sound by resource path with its length in seconds. A missing clip is empty: it plays silence.</summary>
public sealed class AudioClip
{
    public static readonly AudioClip Empty = new("", "", 0f, null);

    public AudioClip(string path, string name, float length, string? file)
    {
        Path = path;
        Name = name;
        Length = length;
        File = file;
    }

    /// <summary>The resource path, e.g. "audio/questions/spell-the-word".</summary>
    public string Path { get; }
    public string Name { get; }
    public float Length { get; }

    /// <summary>The file on disk the host plays; null for an empty clip.</summary>
    public string? File { get; }

    public bool IsEmpty => File is null;

    public override string ToString() => IsEmpty ? "(empty clip)" : Path;
}
