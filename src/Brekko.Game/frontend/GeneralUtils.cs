using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Engine.Services;

namespace Brekko.Game.frontend;

/// <summary>Narrowing of numbers for the network, the room-password digest, object-tree helpers and picture downloads.</summary>
public static class GeneralUtils
{
    /// <summary>Degrees to angle-byte units (255/360, rounded as the wire format has always used it).</summary>
    public const float AngleToByteFactor = 0.7083f;

    /// <summary>Angle-byte units back to degrees (360/255).</summary>
    public const float ByteToAngleFactor = 1.4118f;

    /// <summary>Signed 16 bits: clamped to the range, otherwise truncated toward zero. NaN gives 0.</summary>
    public static short ShortIt(float value)
    {
        if (float.IsNaN(value)) return 0;
        if (value > short.MaxValue) return short.MaxValue;
        if (value < short.MinValue) return short.MinValue;
        return (short)value;
    }

    /// <summary>One byte: 255 above 255, 0 at or below 0 (and for NaN), otherwise truncated toward zero.</summary>
    public static byte ByteIt(float value)
    {
        if (float.IsNaN(value) || value <= 0f) return 0;
        if (value > byte.MaxValue) return byte.MaxValue;
        return (byte)value;
    }

    /// <summary>
    /// An angle as one network byte. The angle is first brought into 0..360, so that -10 travels as 350
    /// rather than being clamped to 0.
    /// </summary>
    public static byte AngleToByte(float degrees)
    {
        if (float.IsNaN(degrees) || float.IsInfinity(degrees)) return 0;
        var wrapped = degrees % 360f;
        if (wrapped < 0f) wrapped += 360f;
        return ByteIt(wrapped * AngleToByteFactor);
    }

    public static float ByteToAngle(byte value) => value * ByteToAngleFactor;

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits; the room-password digest.</summary>
    public static string ComputeHash(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    /// <summary>Red, green and blue as six upper-case hexadecimal digits ("FF8000"); alpha is dropped.</summary>
    public static string ColorToHex(Color color) =>
        $"{Channel(color.R):X2}{Channel(color.G):X2}{Channel(color.B):X2}";

    /// <summary>
    /// The colour of six hexadecimal digits (red, green, blue; a leading '#' is allowed), alpha 1. A text
    /// that holds no such colour is logged and gives white.
    /// </summary>
    public static Color HexToColor(string hex)
    {
        var digits = (hex ?? "").AsSpan().Trim();
        if (digits.StartsWith("#")) digits = digits[1..];
        if (digits.Length < 6 || !byte.TryParse(digits[..2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var r)
            || !byte.TryParse(digits[2..4], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var g)
            || !byte.TryParse(digits[4..6], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b))
        {
            Log.Warning($"HexToColor: no colour in '{hex}'");
            return Color.White;
        }
        return new Color(r / 255f, g / 255f, b / 255f, 1f);
    }

    private static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);

    /// <summary>Puts the object and its whole subtree, depth first, on a rendering layer.</summary>
    public static void SetLayerRecursively(SceneObject obj, int layer)
    {
        if (obj == null)
        {
            Log.Warning("SetLayerRecursively: no object");
            return;
        }
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children.ToArray())
            SetLayerRecursively(child.SceneObject, layer);
    }

    /// <summary>Destroys every direct child; they are collected first because destroying detaches them.</summary>
    public static void RemoveAllChilds(Transform parent)
    {
        if (parent == null)
        {
            Log.Warning("RemoveAllChilds: no transform");
            return;
        }
        var children = parent.Children.ToArray();
        foreach (var child in children) EngineObject.Destroy(child.SceneObject);
    }

    /// <summary>Adds a component of exactly the original's kind to the destination and copies its public fields.</summary>
    public static T? CopyComponent<T>(T original, SceneObject destination) where T : Component
    {
        if (original == null || destination == null)
        {
            Log.Warning("CopyComponent: no component or destination");
            return null;
        }
        var type = original.GetType();
        var copy = destination.AddComponent(type);
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!field.IsInitOnly) field.SetValue(copy, field.GetValue(original));
        return (T)copy;
    }

    /// <summary>
    /// A routine that downloads a picture and calls back exactly once: with the decoded picture (a texture a UI
    /// image can show once registered in <see cref="SpriteTable"/>), or with null when the request failed or the
    /// answer held no PNG or JPEG picture.
    /// </summary>
    public static IEnumerator LoadSprite(string address, Action<Texture?> callback)
    {
        HttpResult? result = null;
        Http.Get(address ?? "", r => result = r);
        while (result == null) yield return null;
        if (!result.IsSuccess)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "error request [{0}, {1}]", address, result.Error));
            callback?.Invoke(null);
            yield break;
        }
        var image = result.Bytes.Length == 0 ? null : ImageDecoder.Decode(result.Bytes, address ?? "");
        callback?.Invoke(image == null ? null : new Texture(image) { Name = address ?? "" });
    }
}
