using System.Text.Json;

namespace Tessarin;

/// <summary>One frame: its sprite in the atlas and how long it stays.</summary>
public sealed class AnimPerFrameData
{
    public string Name { get; set; } = "";
    public float Delta { get; set; }
}

/// <summary>A frame animation as its JSON text describes it.</summary>
public sealed class FrameAnimation
{
    public string Name { get; set; } = "";
    public int width { get; set; }
    public int height { get; set; }
    public float LoopInterval { get; set; }
    public bool IsLoop { get; set; }
    public int LoopTimes { get; set; }
    public bool EndRemove { get; set; }
    public List<AnimPerFrameData> Frames { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = false, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>The animation of a JSON text, or null (logged) when the text is not one.</summary>
    public static FrameAnimation? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try { return JsonSerializer.Deserialize<FrameAnimation>(json, Options); }
        catch (JsonException e)
        {
            Logger.Error("FrameAnimation: not a frame animation: " + e.Message);
            return null;
        }
    }
}

/// <summary>Where frame-effect files live; the running player uses only <see cref="ResourcePrefix"/>.</summary>
public static class FrameAnimData
{
    public const string ConfigDirections = "Assets/Config/FrameAnim/";
    public const string FilePathExtention = ".txt";
    public const string ResourcePackPath = "Assets/Resources/FrameEffect/";
    public const string TestResourcesPath = "Assets/Tessarin/TempFrameEffect/";
    public const string ResourcePrefix = "FrameEffect/";
}

public enum FrameAnimPlayState { NoReady = 0, Ready = 1, Playing = 2, End = 3 }
