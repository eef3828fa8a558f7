namespace Stage.Logging;

/// <summary>
/// Lets the first few lines of a run of similar lines through and counts the rest, so a long list from outside
/// (a saved deck, a peer's property) logs its head and a count instead of one line per entry.
/// </summary>
public struct LogBudget
{
    /// <summary>Lines let through by <see cref="Default"/>.</summary>
    public const int DefaultLines = 5;

    private readonly int _allowed;
    private int _used;

    public LogBudget(int allowed) => _allowed = allowed;

    public static LogBudget Default => new(DefaultLines);

    /// <summary>Lines held back so far.</summary>
    public int Skipped { get; private set; }

    /// <summary>True while the budget lasts; afterwards false, counting the line as skipped.</summary>
    public bool Take()
    {
        if (_used < _allowed)
        {
            _used++;
            return true;
        }
        Skipped++;
        return false;
    }
}
