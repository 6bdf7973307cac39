/*
 * Checks that cleaning a player's name affects only what is drawn, never what is stored.
 * PlayerNames.Printable is tested directly on short strings, then through the menu label and the
 * name field with names far longer than either can show. The long names go into the store before
 * the menu starts, and the store is read again at the end to prove that the raw text survived.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Xunit;
using static Dusklight.Tests.FrontEnd.FrontEndTestKit;

namespace Dusklight.Tests.FrontEnd;

/// <summary>A stored name of any shape is drawn inside its box and without characters the font cannot show.</summary>
public sealed class PlayerNameDisplayTests
{
    /// <summary>
    /// Tabs and line breaks become a space, with "\r\n" giving just one; other control and format
    /// characters vanish, and outer spaces are trimmed. Only the escape character itself goes, so
    /// its "[31m" remains as plain text.
    /// </summary>
    [Theory]
    [InlineData("Mara", "Mara")]
    [InlineData("  Mara  ", "Mara")]
    [InlineData("Bob\u0007", "Bob")]
    [InlineData("\u001b[31mRed", "[31mRed")]
    [InlineData("Tab\there", "Tab here")]
    [InlineData("two\r\nlines", "two lines")]
    [InlineData("evil\u202Eeman", "evileman")]
    [InlineData("zero\u200Bwidth", "zerowidth")]
    [InlineData("Zoë 😀", "Zoë 😀")]
    [InlineData("\u0000\u0001\u0002", "")]
    public void Control_and_format_characters_are_not_drawn(string stored, string drawn) =>
        Assert.Equal(drawn, PlayerNames.Printable(stored));

    [Fact]
    public void A_broken_surrogate_half_is_not_drawn_and_a_whole_pair_is()
    {
        // Covers a lone high half at the end, a lone low half in the middle and a proper pair,
        // which must pass through whole.
        Assert.Equal("half", PlayerNames.Printable("half" + '\uD800'));
        Assert.Equal("ab", PlayerNames.Printable("a" + '\uDC00' + "b"));
        Assert.Equal("\uD83D\uDE00", PlayerNames.Printable("\uD83D\uDE00"));
    }

    private static MemoryKeyValueStore Named(string name)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(SettingsKeys.PlayerName, name);
        // Without this flag the menu would show the default name and the stored one would go
        // untested.
        store.SetString(SettingsKeys.SetPlayerName, MainMenuHandler.ShowStoredNameValue);
        return store;
    }

    [Fact]
    public void The_menu_draws_a_stored_name_of_any_length_on_one_line_inside_its_box_and_keeps_it_stored()
    {
        string name = "Wilhelmina\u0007 " + new string('x', 50_000);
        var store = Named(name);
        var (host, menu, _) = Menu(store);
        using var _h = host;
        var label = menu.NameText!;
        Assert.DoesNotContain('\u0007', label.Text);
        Assert.True(label.Truncate);
        var list = host.Ui.BuildDrawList();
        Assert.True(host.Ui.TryGetScreenRect(label, out var box));
        int lines = 0;
        foreach (ref readonly var c in list.AsSpan())
        {
            // The draw list holds the whole screen, so only text commands that come from this
            // label are counted.
            if (c.Source != label || c.Kind != UiDrawKind.Text) continue;
            lines++;
            Assert.True(c.X >= box.X - 0.01f && c.X + c.Width <= box.X + box.Width + 0.01f);
            // Each piece must sit at the box's vertical centre, so text wrapped onto a second line
            // would fail.
            Assert.Equal(box.Y + (box.Height - c.Height) * 0.5f, c.Y, 2);
        }
        Assert.Equal(2, lines); // the start of the name, then "..."
        Assert.Equal(name, host.Store.GetString(SettingsKeys.PlayerName));
    }

    [Fact]
    public void The_name_field_starts_with_what_it_can_hold_and_an_unchanged_edit_keeps_the_stored_name()
    {
        string name = "Bob\u0007" + new string('y', 400);
        var (host, _, _) = Menu(Named(name));
        using var _h = host;
        host.Click("Change Name Button");
        var field = host.Find("Name Field").GetComponent<UiInputField>()!;
        Assert.Equal(PlayerNames.MaxLength, field.Text.Length);
        // The y right after Bob shows that the control character is removed before the text is cut
        // to MaxLength.
        Assert.StartsWith("Boby", field.Text, StringComparison.Ordinal);
        // OK is pressed with nothing typed. Saving the field's shortened text would lose most of
        // the 404 stored characters, so an unchanged edit must leave the store alone.
        host.Click("Name OK Button");
        Assert.Equal(name, host.Store.GetString(SettingsKeys.PlayerName));
    }

    [Fact]
    public void A_new_name_with_control_characters_is_stored_as_typed_and_drawn_without_them()
    {
        var (host, menu, _) = Menu();
        using var _h = host;
        menu.UpdatePlayerName("Ann\u0008e");
        Assert.Equal("Anne", menu.NameText!.Text);
        Assert.Equal("Ann\u0008e", host.Store.GetString(SettingsKeys.PlayerName));
    }
}
