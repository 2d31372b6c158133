namespace Halvern.Data.Config;

/// <summary>
/// The spreadsheet a configuration node was made from: its address and its sheets (names with their ids, two
/// parallel lists) and the sheet chosen by name.
/// </summary>
[Serializable]
public sealed class GoogleSheetsCache
{
    /// <summary>The spreadsheet's address.</summary>
    public string url = string.Empty;

    /// <summary>The sheet names.</summary>
    public string[] sheetsNames = [];

    /// <summary>The sheet ids, in the order of the names.</summary>
    public string[] sheetsGuids = [];

    /// <summary>The id of the sheet read first.</summary>
    public string preferredSheet = string.Empty;

    /// <summary>
    /// The id of the preferred sheet: the entry of <see cref="sheetsGuids"/> at the place of the first name equal to
    /// <see cref="preferredSheet"/>; empty when no name matches or the ids do not reach that far.
    /// </summary>
    public string PreferredSheetGuid
    {
        get
        {
            var names = sheetsNames ?? [];
            var guids = sheetsGuids ?? [];
            var index = Array.IndexOf(names, preferredSheet);
            return index >= 0 && index < guids.Length ? guids[index] ?? string.Empty : string.Empty;
        }
    }
}
