namespace Tidrel.Engine.Serialization;

/// <summary>A value that does not fit its field; the loader adds the file, object and field.</summary>
internal sealed class ContentValueException : Exception
{
    public ContentValueException(string valuePath, string problem) : base(problem)
    {
        ValuePath = valuePath;
    }

    /// <summary>Where inside the field's value the problem is ("levelProps[2].name"), empty for the value itself.</summary>
    public string ValuePath { get; }
}
