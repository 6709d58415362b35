/*
 * Builds the list screen under the main canvas and, on the home screen, the button that opens it.
 * It only lays out widgets and hands their references to the MyDrawingsScreen component, whose
 * Open, Pick, PreviousPage, NextPage and Back methods the buttons call. The canvas and ui.home
 * must already be set when Build runs.
 */
using System.Numerics;
using Arcwire.Engine;
using static Arcwire.Game.Scene.ScreensBuilder;

namespace Arcwire.Game.Scene;

/// <summary>
/// The player's drawings: a "MY DRAWINGS" button in the home screen's lower left corner, beside the
/// fire button, and the list screen it opens (built over every other widget, hidden until opened).
/// </summary>
public static class MyDrawingsBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);

    /// <summary>
    /// Row centres are 112 apart and rows 100 high, which leaves a gap of 12.
    /// </summary>
    private const float RowTop = 330f, RowStep = 112f;
    private static readonly Vector2 RowSize = new(580, 100);

    public static void Build(SceneContext ctx)
    {
        var ui = ctx.ui;
        // The component is made before any widget because the button handlers below bind to it.
        var screenObject = Rect(ctx.canvas.transform, "MyDrawingsScreen", Centre, Vector2.Zero,
            new Vector2(Engine.Screen.width, Engine.Screen.height)).gameObject;
        var screen = screenObject.AddComponent<MyDrawingsScreen>();
        ui.myDrawings = screen;
        var t = screenObject.transform;

        ButtonWidget(ui.home.transform, "MyDrawings", "MY DRAWINGS", BottomLeft, new Vector2(136, 140), new Vector2(236, 60), Magenta, screen.Open);

        Backdrop(t, 0.85f);
        Card(t, new Vector2(0, -10), new Vector2(640, 1180), Cyan);
        Label(t, "Title", "MY DRAWINGS", Centre, new Vector2(0, 505), 64, Magenta).glow = 1.5f;
        screen.status = Label(t, "Status", "", Centre, new Vector2(0, 425), 24, Dim, width: 600);

        screen.playableColor = Cyan.WithAlpha(0.22f);
        screen.brokenColor = Magenta.WithAlpha(0.10f);
        screen.detailColor = Dim;
        screen.problemColor = Color.FromHex("#ff7a9c");
        // Four parallel arrays: index r means the same row in each, and the same number goes to
        // Pick.
        var buttons = new Button[MyDrawingsScreen.RowsPerPage];
        var faces = new Image[buttons.Length];
        var names = new Text[buttons.Length];
        var details = new Text[buttons.Length];
        for (int r = 0; r < buttons.Length; r++)
        {
            // A copy for each pass: the handler runs later, and capturing r itself would give
            // every row the loop's final value.
            int row = r;
            var face = Picture(t, "Row" + r, new Sprite(SpriteKinds.Round, null, 22f), Centre, new Vector2(0, RowTop - r * RowStep), RowSize, screen.playableColor);
            face.raycastTarget = true;
            names[r] = Label(face.transform, "Name", "", Centre, new Vector2(0, 24), 32, Ice, width: RowSize.X - 40, align: TextAnchor.MiddleLeft);
            details[r] = Label(face.transform, "Detail", "", Centre, new Vector2(0, -20), 22, Dim, width: RowSize.X - 40, align: TextAnchor.MiddleLeft);
            // Sets the height to 52 and keeps the width; centred at -20 it spans -46 to 6, inside
            // the row's ±50.
            details[r].rectTransform.sizeDelta = new Vector2(RowSize.X - 40, 52);
            buttons[r] = face.gameObject.AddComponent<Button>();
            buttons[r].onClick.Add(() => screen.Pick(row));
            faces[r] = face;
            // The texts are children of the face, so this one switch hides the whole row.
            face.gameObject.SetActive(false);
        }
        screen.rowButtons = buttons;
        screen.rowFaces = faces;
        screen.rowNames = names;
        screen.rowDetails = details;

        // Follows the row count: the pager's centre is 102 below the last row's, so its 72-high
        // buttons clear that row by 16.
        float pagerY = RowTop - MyDrawingsScreen.RowsPerPage * RowStep + 10f;
        screen.previousPage = ButtonWidget(t, "PreviousPage", "<", Centre, new Vector2(-190, pagerY), new Vector2(110, 72), Cyan, screen.PreviousPage);
        screen.nextPage = ButtonWidget(t, "NextPage", ">", Centre, new Vector2(190, pagerY), new Vector2(110, 72), Cyan, screen.NextPage);
        screen.pageText = Label(t, "Page", "1 / 1", Centre, new Vector2(0, pagerY), 30, Dim, width: 200);
        ButtonWidget(t, "Back", "BACK", Centre, new Vector2(0, -525), new Vector2(300, 96), Gold, screen.Back);

        // The home button stays visible, as its parent is ui.home.
        screenObject.SetActive(false);
    }
}
