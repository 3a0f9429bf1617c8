using System.Numerics;
using Vandel.Engine;
using static Vandel.Game.UiPieces;

namespace Vandel.Game;

/// <summary>
/// The in-game display: the number and the objective at the top, the two banners in the middle of
/// the screen, between the ball's two sides and clear of the number, and the lives where the field
/// leaves room: along the bottom, or down the strip the field leaves at a very wide screen's right.
/// </summary>
internal static class HudBuilder
{
    /// <summary>The in-game texts' outline: fully opaque once a text has faded in to its shown alpha.</summary>
    internal static readonly float HudOutline = 1f / UI_ScoreUpdater.DEFAULT_COLOR_FADE;

    internal static GameObject Build(Scene scene, out FadingGroup inGameGroup, out FadingGroup pauseButtonGroup)
    {
        var root = scene.CreateObject(InterfaceBuilder.HudCanvasName);
        root.SetActive(false);
        root.AddComponent<Canvas>().SortOrder = InterfaceBuilder.HudSortOrder;

        var game = Node(scene, "InGame", root.Transform);
        game.GetComponent<UiRect>()!.Stretch();
        inGameGroup = game.AddComponent<FadingGroup>();
        inGameGroup.Alpha = 0f;
        // The play field is tapped through the touch layer: nothing here stands in the way.
        inGameGroup.BlocksPointer = false;

        // Low enough that the unlock banner's strip above it leaves its digits clear: they rise
        // about half their font size over the text's middle.
        var score = Label(scene, "Score", game.Transform, new(0f, -290f), new(800f, 260f), 210, "", eColorType.inverse);
        TopCentre(score);
        score.Alpha = 0f;
        var objective = Node(scene, "Objective", game.Transform);
        Place(objective, new(0.5f, 1f), new(0f, -430f), new(800f, 120f));
        var scoreLabel = Label(scene, "ScoreObjective", objective.Transform, new(0f, 10f), new(800f, 80f), 60, "", eColorType.inverse);
        var surviveLabel = Label(scene, "SurviveObjective", objective.Transform, new(0f, 10f), new(800f, 80f), 60, eLocalizedValues.LOC_OBJECTIVE_SURVIVE, eColorType.inverse);
        var timeLabel = Label(scene, "TimeAttackObjective", objective.Transform, new(0f, 10f), new(800f, 80f), 60, eLocalizedValues.LOC_OBJECTIVE_TIMELEFT, eColorType.inverse);
        var bar = Node(scene, "ObjectiveBar", objective.Transform);
        Place(bar, new(0.5f), new(0f, -45f), new(240f, 10f));
        var barImage = Picture(bar, ShapeKind.RoundedRect);
        Paint(bar, eColorType.accent);
        foreach (var g in new UiGraphic[] { scoreLabel, surviveLabel, timeLabel, barImage }) g.Alpha = 0f;
        objective.SetActive(false);

        // As wide as the gap between the two sides on a phone on its side; a long name takes two lines.
        var nameBanner = Label(scene, "ChallengeBanner", game.Transform, Vector2.Zero, new(600f, 260f), 88, "", eColorType.inverse);
        var doneBanner = Label(scene, "CompletedBanner", game.Transform, Vector2.Zero, new(600f, 300f), 80, "", eColorType.accent);
        foreach (var banner in new[] { nameBanner, doneBanner })
        {
            banner.Alpha = 0f;
            banner.Enabled = false;
        }
        // Shown, the texts are faint over the play: their letters keep a full-strength edge.
        foreach (var text in new[] { score, scoreLabel, surviveLabel, timeLabel, nameBanner, doneBanner })
            text.Outline = HudOutline;

        var updater = score.GameObject.AddComponent<UI_ScoreUpdater>();
        updater.ScoreObjectiveText = scoreLabel;
        updater.SurviveObjectiveText = surviveLabel;
        updater.TimeAttackObjectiveText = timeLabel;
        updater.ObjectiveBarImage = barImage;
        updater.CompletedObjectiveGO = objective;
        updater._challengeText = nameBanner;
        updater._completeText = doneBanner;

        BuildLives(scene, game.Transform);

        // The pause button is built with the pause screen; its group is here so the menu can fade it.
        var pause = Node(scene, "PauseButtonGroup", root.Transform);
        pause.GetComponent<UiRect>()!.Stretch();
        pauseButtonGroup = pause.AddComponent<FadingGroup>();
        pauseButtonGroup.Alpha = 0f;
        return root;
    }

    private static void BuildLives(Scene scene, Transform parent)
    {
        const int icons = 5;
        const float step = 96f;
        var row = Node(scene, "Lives", parent);
        // The field reaches 8.4 units either side of the centre; from twice as wide as tall, a phone
        // on its side, it leaves a strip of some 150 units at the right, where the column fits.
        var layout = Orient(row,
            OrientationAnchors.Placement.At(new(0.5f, 0f), new(0.5f), new(0f, 130f), new(icons * step, step)),
            OrientationAnchors.Placement.At(new(1f, 0.5f), new(0.5f), new(-110f, 0f), new(step, icons * step)));
        layout.wideAspect = 2f;
        var counter = row.AddComponent<UILivesCounter>();
        counter._fullLifeSprite = ShapeKind.Circle;   // a life looks like the ball it becomes
        counter._emptyLifeSprite = ShapeKind.Ring;
        counter._lifeSpritesRenderers = new Image[icons];
        for (int i = 0; i < icons; i++)
        {
            var icon = Node(scene, "Life" + i, row.Transform);
            Place(icon, new(0.5f), Vector2.Zero, new(58f, 58f));
            var image = Picture(icon, ShapeKind.Circle);
            // The resting alpha of a popped icon.
            image.Alpha = 140f / 255f;
            // A life looks like the ball, in the colour the ball wears.
            LegiblePaint(icon, eColorType.inverse);
            counter._lifeSpritesRenderers[i] = image;
        }
        row.AddComponent<OrientationLine>().step = step;
        // Not painted by the palette: the flight sets its colours itself.
        var flyer = Node(scene, "RespawnLife", parent);
        Place(flyer, new(0.5f), Vector2.Zero, new(58f, 58f));
        var copy = Picture(flyer, ShapeKind.Circle);
        flyer.Transform.Position = new Vector3(1000f, 1000f, 1000f);
        counter._playerRespawnSprite = copy;
    }
}
