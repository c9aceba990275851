using System.Collections;
using Orvenkit.Engine;

namespace Tessarin;

public sealed partial class NativeToolkit
{
    public const string ScreenShotCameraName = "ScreenShotCamera";

    /// <summary>The largest picture file <see cref="LoadImageFromFile"/> reads (host setting "native.pickedImageLimitBytes").</summary>
    public static long ImageFileLimitBytes => HostSettings.NativeLimits.PickedImageLimitBytes;

    /// <summary>The screenshot camera's object, once made.</summary>
    public static SceneObject? ScreenshotCameraObj;

    /// <summary>
    /// The picture's path: the data folder + "/" + the name + ".png" for the type exactly "png",
    /// else ".jpg". Null when the name is not a bare name.
    /// </summary>
    public static string? SavePath(string fileName, string fileType)
    {
        if (!BareName.IsBare(fileName)) return null;
        return Util.DataPath.TrimEnd('/') + "/" + fileName + (fileType == "png" ? ".png" : ".jpg");
    }

    /// <summary>
    /// The desktop draws one camera into the window; the screenshot camera is an object kept for
    /// the scripts that look for it, and its shots read the window.
    /// </summary>
    public static void CreateScreenShotCamera()
    {
        _ = Instance;
        if (ScreenshotCameraObj is { IsAlive: true }) return;
        ScreenshotCameraObj = new SceneObject(Instance.Engine, ScreenShotCameraName);
        ScreenshotCameraObj.SurviveSceneLoads();
    }

    public static void ScreenShotCameraSaveImage(string fileName, string albumName, string fileType, Rect screenArea) =>
        SaveScreenshot(fileName, albumName, fileType, screenArea);

    /// <summary>Grabs the screen (all of it for an all-zero area) at the end of this frame and saves it; answers "OnScreenShot".</summary>
    public static void SaveScreenshot(string fileName, string albumName, string fileType, Rect screenArea)
    {
        Logger.Log("Save screenshot to gallery " + fileName);
        Instance.StartRoutine(Instance.GrabScreen(fileName, fileType, screenArea));
    }

    public static void SaveScreenshot(string fileName, string albumName, string fileType) =>
        SaveScreenshot(fileName, albumName, fileType, default);

    /// <summary>Saves the texture at the plain path; answers "OnImageSave" on a later frame.</summary>
    public static void SaveImage(Texture2D texture, string fileName, string fileType)
    {
        Logger.Log("Save image to gallery " + fileName);
        Instance.StartRoutine(Instance.SaveLater(texture, fileName, fileType));
    }

    /// <summary>A picture file as a texture; null for "Cancelled", an unreadable or too large file, or one that is not a picture.</summary>
    public static Texture2D? LoadImageFromFile(string path)
    {
        if (path == "Cancelled" || string.IsNullOrEmpty(path)) return null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Logger.Warning("NativeToolkit.LoadImageFromFile: no file at the picked path");
                return null;
            }
            if (info.Length > ImageFileLimitBytes)
            {
                Logger.Warning("NativeToolkit.LoadImageFromFile: the picture has " + info.Length + " bytes, more than the limit of " + ImageFileLimitBytes);
                return null;
            }
            var texture = Texture2D.Decode(File.ReadAllBytes(path), Path.GetFileName(path));
            if (texture is null) Logger.Warning("NativeToolkit.LoadImageFromFile: the file is not a picture that can be read");
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Logger.Warning("NativeToolkit.LoadImageFromFile: the file could not be read: " + e.Message);
            return null;
        }
    }

    private IEnumerator GrabScreen(string fileName, string fileType, Rect area)
    {
        yield return new WaitForEndOfFrame();
        string? path = SavePath(fileName, fileType);
        if (path is null)
        {
            ReportSave(ImageType.SCREENSHOT, "", "not a bare file name");
            yield break;
        }
        if (area.IsZero) area = new Rect(0, 0, Engine.Screen.Width, Engine.Screen.Height);
        var shot = Engine.ScreenReader.ReadScreen((int)area.x, (int)area.y, (int)area.width, (int)area.height);
        ReportSave(ImageType.SCREENSHOT, path, shot is null ? "the screen could not be read" : Write(shot, path, fileType));
    }

    private IEnumerator SaveLater(Texture2D texture, string fileName, string fileType)
    {
        // The answer comes on a later frame, never inside the script's call.
        yield return null;
        string? path = SavePath(fileName, fileType);
        if (path is null) ReportSave(ImageType.IMAGE, "", "not a bare file name");
        else ReportSave(ImageType.IMAGE, path, texture is null ? "no texture" : Write(texture, path, fileType));
    }

    /// <summary>After a failure "ImageSaveError" with its text, then the result with "res" false; else the result with "res" true.</summary>
    private static void ReportSave(ImageType type, string path, string? error)
    {
        if (error is not null)
        {
            Logger.Warning("NativeToolkit: the picture was not saved: " + error);
            NativeUtils.Send(NativeEventConst.IMAGE_SAVE_ERROR, ("error", error));
        }
        string method = type == ImageType.SCREENSHOT ? NativeEventConst.SCREEN_SHOT : NativeEventConst.IMAGE_SAVE;
        NativeUtils.Send(method, ("res", error is null), ("path", path));
    }

    /// <summary>PNG for the type exactly "png", else JPEG; written aside and moved in. The failure's text, or null.</summary>
    private static string? Write(Texture2D texture, string path, string fileType)
    {
        try
        {
            byte[] bytes = fileType == "png" ? texture.EncodeToPng() : texture.EncodeToJpg();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string partial = path + ".tmp";
            File.WriteAllBytes(partial, bytes);
            File.Move(partial, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
