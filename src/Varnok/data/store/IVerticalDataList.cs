namespace Core.GameData;

/// <summary>
/// Marks a class whose instances a data class keeps in a list laid out down the sheet: the entry's own row holds
/// element 0 in the columns from the class's name in row 0 on, and each following row with an empty id the next
/// element. A data class's first list of such a class is its vertical list.
/// </summary>
public interface IVerticalDataList
{
}
