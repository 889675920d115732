/*
 * Checks how buttons reach their handlers: the game's own rules go through method names stored in
 * Bindings, while the settings and album buttons must have none. Since a button without bindings
 * could simply be dead, the last test clicks through those panels and checks what each click
 * changed.
 */
using Frosting.Engine;
using Frosting.Game.Composition;

namespace Frosting.Game.Tests;

/// <summary>Buttons the game's rules bind by method name keep that binding; our own buttons (settings, start over,
/// album) call their handlers directly, so no name of theirs is looked up.</summary>
public class ButtonBindingTests
{
    /// <summary>
    /// Walks the tree depth first, with the root before its children. An object without a button
    /// gives null, which OfType removes.
    /// </summary>
    private static IEnumerable<UIButton> ButtonsUnder(SceneObject root) =>
        root.Transform.Children.SelectMany(c => ButtonsUnder(c.Object)).Prepend(root.GetComponent<UIButton>()).OfType<UIButton>();

    [Fact]
    public void Our_own_buttons_are_bound_by_no_method_name()
    {
        var g = new TestGame();
        var h = g.Handles;
        var ours = ButtonsUnder(h.Panels.Settings).Concat(ButtonsUnder(h.Panels.Album))
            .Append(h.Buttons.SettingsOpen.RequireComponent<UIButton>()).Append(h.Buttons.AlbumOpen.RequireComponent<UIButton>()).ToList();
        // The settings panel holds its steppers, toggles, start over and its confirmation; the album its pages and slots.
        Assert.True(ours.Count >= 20, $"only {ours.Count} buttons found");
        // Turns each unwanted binding into text, so a failure names the button and the method.
        Assert.Empty(ours.SelectMany(b => b.Bindings.Select(x => $"{b.Object.Name} -> {x.Method}")));
    }

    public static TheoryData<string, string[]> GameButtons => new()
    {
        { nameof(ButtonHandles.NextLevel), ["OnClickNextLevel"] },
        { nameof(ButtonHandles.Restart), ["Restart"] },
        { nameof(ButtonHandles.ShopOpen), ["showShopPanel"] },
        { nameof(ButtonHandles.ShopClose), ["hideShopPanel"] },
        { nameof(ButtonHandles.Reward), ["givereward"] },
        { nameof(ButtonHandles.Spatula), ["plainer", "plainertrigger"] },
    };

    [Theory]
    [MemberData(nameof(GameButtons))]
    public void The_games_buttons_keep_their_handlers_by_name_in_order(string button, string[] methods)
    {
        var g = new TestGame();
        // The property is looked up by name because theory data carries strings; nameof in the
        // table keeps those names in step with renames.
        var o = (SceneObject)typeof(ButtonHandles).GetProperty(button)!.GetValue(g.Handles.Buttons)!;
        // Order counts as well as content: the spatula must list plainer before plainertrigger.
        Assert.Equal(methods, o.RequireComponent<UIButton>().Bindings.Select(b => b.Method));
    }

    [Fact]
    public void Tapping_our_buttons_runs_their_handlers()
    {
        var g = new TestGame();
        var (panels, buttons) = (g.Handles.Panels, g.Handles.Buttons);
        g.Click(buttons.SettingsOpen);
        Assert.True(PanelHandles.Showing(panels.Settings));
        g.Click(g.Handles.SettingsPanel.panel.Transform.FindRequired("card/start over").Object);
        Assert.True(PanelHandles.Showing(panels.StartOverConfirm));
        g.Click(buttons.KeepPlaying);
        Assert.False(PanelHandles.Showing(panels.StartOverConfirm));
        // Read before the click, so the test needs no assumption about whether the game starts
        // muted.
        bool muted = g.Handles.Settings.Muted;
        g.Click(g.Handles.SettingsPanel.mute);
        Assert.NotEqual(muted, g.Handles.Settings.Muted);
        g.Click(buttons.SettingsClose);
        Assert.False(PanelHandles.Showing(panels.Settings));
        g.Click(buttons.AlbumOpen);
        Assert.True(PanelHandles.Showing(panels.Album));
        g.Click(buttons.AlbumClose);
        Assert.False(PanelHandles.Showing(panels.Album));
    }
}
