namespace Halvern.Privacy;

/// <summary>
/// What a consent view (or an ask) answers: either the statuses the user chose or an error text. An empty or
/// absent <see cref="Error"/> means success.
/// </summary>
public readonly struct ConsentViewResult
{
    /// <summary>A successful ask with the statuses it produced.</summary>
    public ConsentViewResult(IReadOnlyList<ConsentState> consentsStates)
    {
        ArgumentNullException.ThrowIfNull(consentsStates);
        ConsentsStates = consentsStates;
        Error = null;
    }

    /// <summary>A failed ask, with its reason.</summary>
    public ConsentViewResult(string error)
    {
        ArgumentNullException.ThrowIfNull(error);
        Error = error;
        ConsentsStates = null;
    }

    /// <summary>The failure text; null or empty on success.</summary>
    public string? Error { get; }

    /// <summary>The chosen statuses; null when the result is an error.</summary>
    public IReadOnlyList<ConsentState>? ConsentsStates { get; }

    /// <summary>True when the ask produced statuses.</summary>
    public bool IsSuccess => string.IsNullOrEmpty(Error);

    /// <inheritdoc />
    public override string ToString() =>
        IsSuccess ? "[" + string.Join(", ", ConsentsStates ?? []) + "]" : "error '" + Error + "'";
}
