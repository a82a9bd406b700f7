using Lunaveils.Engine.Json;

namespace Orvani.Lunaveils.Config;

/// <summary>
/// A level file that cannot be used, with where: the level, and the cell and member or the JSON line and
/// position. Nothing of the level is handed out when this is raised.
/// </summary>
public sealed class LevelDataException : Exception
{
    public LevelDataException(string levelName, string where, string problem, Exception? inner = null)
        : base($"Level '{levelName}': {where}: {problem}", inner)
    {
        LevelName = levelName;
        Where = where;
        Problem = problem;
    }

    public string LevelName { get; }

    /// <summary>"cell (column 2, row 4) ted", "SpecialEntities[1]", "line 3, position 17" and the like.</summary>
    public string Where { get; }

    public string Problem { get; }

    public int? LineNumber { get; private init; }
    public int? LinePosition { get; private init; }

    internal static LevelDataException FromJson(string levelName, JsonDocumentException error)
    {
        var problem = error.InnerException?.Message ?? error.Message;
        var where = $"line {error.LineNumber}, position {error.LinePosition}" + (string.IsNullOrEmpty(error.Path) ? "" : $" ({error.Path})");
        return new LevelDataException(levelName, where, problem, error)
        {
            LineNumber = error.LineNumber,
            LinePosition = error.LinePosition,
        };
    }

    internal static string Cell(int column, int row, string member) => $"cell (column {column}, row {row}) {member}";
}
