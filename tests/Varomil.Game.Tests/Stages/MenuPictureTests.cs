using Varomil.Engine;
using Varomil.Engine.Rendering;
using Varomil.Engine.Ui;
using Varomil.Game.Sprites;
using Varomil.Game.Stages;
using Varomil.Game.Ui;
using Varomil.Testing;
using Xunit;

namespace Varomil.Game.Tests.Stages;

/// <summary>The mode, stage and grade buttons show what they choose to a child who cannot read their words.</summary>
public class MenuPictureTests
{
    /// <summary>The sprites drawn on a button, in order; each must leave its clicks to the button and stay on it.</summary>
    private static List<Sprite> PicturesOn(Button button)
    {
        var sprites = new List<Sprite>();
        UiRect box = RectTransform.Of(button.Node).CanvasRect;
        foreach (Node child in button.Node.Children)
        {
            if (child.GetComponent<Image>() is not Image image || image.Sprite == null) continue;
            Assert.False(image.RaycastTarget, "a picture takes the button's clicks");
            UiRect r = RectTransform.Of(child).CanvasRect;
            Assert.True(r.X >= box.X && r.Y >= box.Y && r.X + r.Width <= box.X + box.Width + 0.01f && r.Y + r.Height <= box.Y + box.Height + 0.01f,
                $"picture {r} off its button {box}");
            sprites.Add(image.Sprite);
        }
        return sprites;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // without the picture folder every picture is a drawn one
    public void EveryModeStageAndGradeButtonCarriesItsPicture(bool pictures)
    {
        var meadow = MeadowStage.Definition; // a stage that names no picture of its own
        StageList stages = StageList.Default.With(meadow);
        using var t = GameTestHost.Boot(pictures ? GameTestHost.ShippedResources : null, stages: stages);
        t.Frame();
        Screens s = t.Game.Screens;
        Art art = t.Game.Art;
        t.Host.Ui.Layout();

        // Normal play: the walking hero; automatic play: the hero and the question bubble.
        var modes = new List<List<Sprite>>();
        foreach (Node n in s.menuPanel!.Children)
            if (n.GetComponent<Button>() is Button b) modes.Add(PicturesOn(b));
        Assert.Equal([[art.Hero.Run[0]], [art.Hero.Idle, art.IconQuestion]], modes);

        // Each stage: the pictures its definition names that exist; the landscape for one that names none.
        t.Tap(Key.D1); t.Frame();
        t.Host.Ui.Layout();
        for (int i = 0; i < stages.Count; i++)
        {
            var named = new List<Sprite>();
            foreach (Sprite? p in stages[i].ButtonPictures(art))
                if (p != null) named.Add(p);
            Assert.Equal(i < 3 ? named : [art.IconLandscape], PicturesOn(s.stageBtns[i]!));
            if (i < 3) Assert.NotEmpty(named);
        }

        // Grade g: g + 1 stars, the preparatory grade one.
        t.Tap(Key.D1); t.Frame();
        t.Host.Ui.Layout();
        for (int g = 0; g < 6; g++)
            Assert.Equal(Enumerable.Repeat(art.IconStar, g + 1), PicturesOn(s.levelBtns[g]!));
    }
}
