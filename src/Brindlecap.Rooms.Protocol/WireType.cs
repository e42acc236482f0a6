namespace Brindlecap.Rooms.Protocol;

/// <summary>Type tags of encoded values; bytes not listed here name registered custom types.</summary>
public enum WireType : byte
{
    /// <summary>No content (null).</summary>
    None = 0,
    /// <summary>32-bit signed integer.</summary>
    Int = 1,
    /// <summary>Array of 32-bit signed integers.</summary>
    IntArray = 2,
    /// <summary>UTF-8 string.</summary>
    String = 3,
    /// <summary>Array of strings.</summary>
    StringArray = 4,
    /// <summary>64-bit signed integer.</summary>
    Long = 5,
    /// <summary>Boolean.</summary>
    Bool = 6,
    /// <summary>Raw bytes.</summary>
    Bytes = 7,
}
