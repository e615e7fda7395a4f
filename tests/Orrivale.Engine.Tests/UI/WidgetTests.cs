/*
 * Tests the button, toggle, toggle group and input field through the events they raise and the
 * state they show. In the canvas tests a UiRig sends pointer and key events, the router finds the
 * widget under the point, and listeners count or record what comes out; two tests call a lone
 * widget directly, without a canvas. Focus belongs to the event system, so typed text reaches a
 * field only after it has been tapped.
 */
using System.Numerics;
using Orrivale.Engine.UI;

namespace Orrivale.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void ButtonClicksOnlyWhenReleasedOverItWithoutDragging()
    {
        var rig = new UiRig();
        var b = rig.Canvas.AddChild(new Button("b") { Size = new Vector2(200, 100) });
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        rig.Tap(b);
        Assert.Equal(1, clicks);

        // Pressed look while held over it, gone when the finger slides off; releasing off it does not click.
        var p = rig.ScreenOf(b);
        rig.Events.PointerDown(p, 1);
        Assert.Equal(SelectableState.Pressed, b.State);
        rig.Events.PointerMove(p + new Vector2(300, 0), 1.1);
        Assert.Equal(SelectableState.Normal, b.State);
        rig.Events.PointerUp(p + new Vector2(300, 0), 1.2);
        Assert.Equal(1, clicks);

        b.Interactable = false;
        rig.Tap(b);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectableState.Disabled, b.State);

        // A group that is not interactable disables what is inside it; the button still blocks the pointer.
        b.Interactable = true;
        var g = rig.Canvas.AddChild(new CanvasGroup("g") { Interactable = false });
        // The button's own Interactable is true again, so only the group can be refusing the
        // click. It must still be picked, or the press would fall through to whatever lies behind
        // it.
        b.SetParent(g);
        rig.Tap(b);
        Assert.Equal(1, clicks);
        Assert.Same(b, rig.Router.PickUi(rig.ScreenOf(b)));
    }

    /// <summary>
    /// The icon covers the middle of the button, so the tap lands on both. The listener is on the
    /// button alone, and it must get the click exactly once.
    /// </summary>
    [Fact]
    public void ChildImageOfAButtonPassesTheClickUp()
    {
        var rig = new UiRig();
        var b = rig.Canvas.AddChild(new Button("b") { Size = new Vector2(200, 100) });
        var icon = b.AddChild(new Image("icon") { Size = new Vector2(50, 50) });
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        rig.Tap(icon);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        var rig = new UiRig();
        var group = new ToggleGroup();
        var log = new List<string>();
        // Select is lazy: without the ToArray at the end, each later pass over toggles would add
        // three new ones to the canvas. They stand 200 apart so that a tap reaches only one.
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = rig.Canvas.AddChild(new Toggle($"t{i}") { LocalPosition = new Vector2(0, 200 * i), Group = group });
            t.Checkmark = t.AddChild(new Image("check") { RaycastTarget = false });
            t.OnValueChanged.AddListener(on => log.Add($"{t.Name}={on}"));
            return t;
        }).ToArray();
        group.EnsureValidState();
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.IsOn));

        log.Clear();
        rig.Tap(toggles[2]);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.Checkmark!.Active));
        // The order counts: the toggle going off reports before the one coming on. The log was
        // cleared after set-up, so only the tap's changes are in it.
        Assert.Equal(new[] { "t0=False", "t2=True" }, log);

        // Without switch-off the one on stays on, whether clicked or set from code.
        rig.Tap(toggles[2]);
        toggles[2].IsOn = false;
        Assert.True(toggles[2].IsOn);
        toggles[1].IsOn = true;
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));

        group.AllowSwitchOff = true;
        rig.Tap(toggles[1]);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void LoneToggleFlipsAndSetWithoutNotifyStaysQuiet()
    {
        var t = new Toggle();
        int calls = 0;
        t.OnValueChanged.AddListener(_ => calls++);
        t.OnPointerClick(new PointerEventData());
        t.OnPointerClick(new PointerEventData());
        // The two clicks made both calls; setting the value this way adds none.
        t.SetIsOnWithoutNotify(true);
        Assert.True(t.IsOn);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// A refused character is dropped and typing goes on after it: "+3 4.5e" loses the plus, space,
    /// point and e, leaving 345. A minus counts only as the first character, so "5-" loses it and
    /// "--7" keeps one. The limit depends on the sign: 2147483648 fits only with a minus.
    /// </summary>
    [Theory]
    [InlineData("12a3", "123")]
    [InlineData("-5", "-5")]
    [InlineData("5-", "5")]
    [InlineData("--7", "-7")]
    [InlineData("+3 4.5e", "345")]
    [InlineData("2147483647", "2147483647")]
    [InlineData("21474836479", "2147483647")]   // the digit that would overflow is refused
    [InlineData("-2147483648", "-2147483648")]
    public void IntegerFieldAcceptsOnlyAnInteger(string typed, string expected)
    {
        var f = new InputField { ContentType = InputContentType.IntegerNumber };
        f.Type(typed);
        Assert.Equal(expected, f.Text);
        Assert.True(f.TryGetInt(out _));
    }

    [Fact]
    public void FieldEditsWhileFocusedAndEndsEditOnce()
    {
        var rig = new UiRig();
        var f = rig.Canvas.AddChild(new InputField("moves") { ContentType = InputContentType.IntegerNumber });
        var other = rig.Canvas.AddChild(new Image("bg") { LocalPosition = new Vector2(0, -400) });
        var ends = new List<string>();
        f.OnEndEdit.AddListener(ends.Add);

        rig.Events.TypeText("9");              // no focus yet: ignored
        Assert.Equal("", f.Text);
        Assert.True(f.Placeholder.Active);

        rig.Tap(f);
        Assert.True(f.IsFocused);
        rig.Events.TypeText("2x5");
        // The x was refused, so the field holds 25; this removes the 5, and the 0 typed next makes
        // 20.
        rig.Events.Backspace();
        rig.Events.TypeText("0");
        Assert.Equal("20", f.Text);
        Assert.Equal("20", f.TextComponent.Value);
        Assert.False(f.Placeholder.Active);

        rig.Tap(other);                        // pressing elsewhere ends the edit
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "20" }, ends);

        // A lone minus is no number: it ends as an empty field.
        rig.Tap(f);
        // The field still holds 20 from the first edit, and a minus is accepted only at the start,
        // so it is emptied first.
        f.Text = "";
        rig.Events.TypeText("-");
        rig.Events.Submit();
        Assert.Equal(new[] { "20", "" }, ends);
        Assert.Equal("", f.Text);
        Assert.Null(rig.Events.Focused);
    }
}
