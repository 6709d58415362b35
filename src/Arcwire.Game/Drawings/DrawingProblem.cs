using Arcwire.Engine.Formats.Svg;

namespace Arcwire.Game;

/// <summary>What to tell a person about a drawing the game could not import.</summary>
public static class DrawingProblem
{
    /// <summary>The level import's own failure for a drawing that holds no scene.</summary>
    public const string NothingToDrawMessage = "Wowzers!";

    /// <summary>True for the failures an import reports about the drawing itself (as opposed to a
    /// fault of the program): the importer's, and the level import's nothing-to-draw.</summary>
    public static bool IsImportFailure(Exception e) =>
        e is SvgImportException || (e is InvalidDataException && e.Message == NothingToDrawMessage);

    /// <summary>One sentence saying what is wrong with the drawing.</summary>
    public static string Describe(Exception e) =>
        e is InvalidDataException && e.Message == NothingToDrawMessage
            ? "The drawing has nothing to draw: no filled or stroked shape (text, images and definitions are not drawn)."
            : e.Message;
}
