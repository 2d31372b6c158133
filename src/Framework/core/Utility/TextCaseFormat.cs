namespace Halvern.Utility;

/// <summary>How a text's letter case is changed.</summary>
public enum TextCaseFormat
{
    /// <summary>Unchanged.</summary>
    Raw = 0,
    /// <summary>All upper case.</summary>
    UpperCase = 1,
    /// <summary>All lower case.</summary>
    LowerCase = 2,
    /// <summary>Each sentence begins with a capital.</summary>
    SentenceCase = 3,
    /// <summary>Each word begins with a capital.</summary>
    TitleCase = 4,
}
