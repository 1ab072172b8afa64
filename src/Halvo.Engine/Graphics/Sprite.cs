using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Halvo.Engine;

/// <summary>
/// A decoded picture (PNG or JPEG). Decoding happens on the CPU, so sprites exist in headless runs too; the window's
/// renderer uploads it to the GPU the first time it is drawn. One owner disposes it.
/// </summary>
public sealed unsafe class Sprite : IDisposable
{
    RlImage _image;
    bool _hasImage;

    Sprite(RlImage image)
    {
        _image = image;
        _hasImage = true;
        Width = image.Width;
        Height = image.Height;
    }

    public int Width { get; }
    public int Height { get; }
    public float Aspect => Height == 0 ? 1 : (float)Width / Height;

    /// <summary>The renderer's GPU copy; owned by the renderer's texture cache.</summary>
    internal object? GpuHandle { get; set; }
    internal Action<Sprite>? OnDispose { get; set; }

    internal ref RlImage Image => ref _image;
    internal bool HasImage => _hasImage;

    /// <summary>Decodes PNG or JPEG bytes; null (with a log line naming <paramref name="what"/>) when they are not a picture.</summary>
    public static Sprite? FromBytes(byte[] bytes, string what = "picture")
    {
        if (bytes.Length < 8) { Log.Warn($"{what}: not a picture ({bytes.Length} bytes)"); return null; }
        var ext = bytes[0] == 0x89 && bytes[1] == (byte)'P' ? ".png" : bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : "";
        if (ext.Length == 0) { Log.Warn($"{what}: not a PNG or JPEG picture"); return null; }
        var img = Raylib.LoadImageFromMemory(ext, bytes);
        if (img.Data == null || img.Width <= 0) { Log.Warn($"{what}: the picture could not be decoded"); return null; }
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        return new Sprite(img);
    }

    public static Sprite? FromFile(string path)
    {
        try { return FromBytes(File.ReadAllBytes(path), path); }
        catch (IOException e) { Log.Warn($"{path}: {e.Message}"); return null; }
        catch (UnauthorizedAccessException e) { Log.Warn($"{path}: {e.Message}"); return null; }
    }

    /// <summary>Frees the CPU copy once the GPU holds it.</summary>
    internal void ReleaseImage()
    {
        if (!_hasImage) return;
        Raylib.UnloadImage(_image);
        _hasImage = false;
    }

    public void Dispose()
    {
        OnDispose?.Invoke(this);
        OnDispose = null;
        ReleaseImage();
    }
}
