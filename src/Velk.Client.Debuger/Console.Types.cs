using System.Numerics;

namespace Velk.Client.Debuger;

public sealed partial class Console
{
    /// <summary>Kinds of console messages (32-bit values).</summary>
    public enum MessageType
    {
        NORMAL = 0,
        WARNING = 1,
        ERROR = 2,
        SYSTEM = 3,
        INPUT = 4,
        OUTPUT = 5,
        /// <summary>A line captured from the engine's own log.</summary>
        ENGINE = 6,
    }

    /// <summary>One stored console line.</summary>
    public readonly record struct Message(string text, string formatted, string customType, MessageType type, Vector4 color)
    {
        public static Message Create(string text, MessageType type, string customType = "") =>
            new(text, text, customType, type, ColorOf(type));
    }

    /// <summary>The display colour of a kind (red, green, blue, alpha).</summary>
    public static Vector4 ColorOf(MessageType type) => type switch
    {
        MessageType.WARNING => new Vector4(1f, 0.92f, 0.016f, 1f),
        MessageType.ERROR => new Vector4(1f, 0f, 0f, 1f),
        MessageType.SYSTEM or MessageType.INPUT => new Vector4(0f, 1f, 0f, 1f),
        MessageType.OUTPUT => new Vector4(0f, 1f, 1f, 1f),
        MessageType.ENGINE => new Vector4(0.3882f, 0.7725f, 1f, 1f),
        _ => Vector4.One,
    };

    /// <summary>Eight upper-case hexadecimal digits, two per channel (red, green, blue, alpha).</summary>
    public static string ToHexRgba(Vector4 c)
    {
        static int B(float v) => (int)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
        return $"{B(c.X):X2}{B(c.Y):X2}{B(c.Z):X2}{B(c.W):X2}";
    }
}
