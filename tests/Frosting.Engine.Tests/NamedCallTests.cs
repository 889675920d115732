/*
 * Checks methods that are called by name, through a button binding, a delayed Invoke or
 * StartRoutine. NamedMethod keeps counts by type, method name and number of arguments, and the two
 * helpers read them for NamedCallee. These counts belong to the type and outlive a single test, so
 * lookups are compared with an earlier reading, while resolutions must be exactly 1 whichever test
 * asked first. The last two tests cover failure: an unknown name throws when it is given, a bad
 * argument or a failing handler when the call is made.
 */
using System.Collections;
using Frosting.Engine;

namespace Frosting.Engine.Tests;

// Used by these tests only, so the resolution counts below are theirs alone.
public class NamedCallee : Behaviour
{
    public int Taps, Laters, Routines;
    public UIButton? From;
    public int Number;
    public void Tap() => Taps++;
    public void TapFrom(UIButton b) { Taps++; From = b; }
    /// <summary>
    /// The result is dropped by a click; this shows that a handler need not return void.
    /// </summary>
    public bool TapAndSay() { Taps++; return true; }
    public void Later() => Laters++;
    /// <summary>
    /// An iterator's body runs only once it is advanced, so Routines counts routines that really
    /// started, not just calls to this method.
    /// </summary>
    public IEnumerator Wait() { Routines++; yield return null; }
    public IEnumerator Count(long n) { Number = (int)n; yield break; }
    public void WantsANumber(int n) => Number = n;
    public void Fails() => throw new InvalidOperationException("handler failed");
}

public class NamedCallTests
{
    /// <summary>
    /// The argument count is part of the key: Tap is counted under 0 and TapFrom under 1.
    /// </summary>
    private static int Resolutions(string name, int args) => NamedMethod.ResolutionsOf(typeof(NamedCallee), name, args);
    private static int Lookups(string name, int args) => NamedMethod.LookupsOf(typeof(NamedCallee), name, args);

    private static (Scene, NamedCallee, UIButton) Setup()
    {
        var scene = new Scene();
        var callee = scene.CreateObject("callee").AddComponent<NamedCallee>();
        var button = scene.CreateObject("button").AddComponent<UIButton>();
        return (scene, callee, button);
    }

    [Theory]
    [InlineData(nameof(NamedCallee.Tap), false)]
    [InlineData(nameof(NamedCallee.TapFrom), true)]
    [InlineData(nameof(NamedCallee.TapAndSay), false)]
    public void A_button_resolves_its_handler_once_however_often_it_is_clicked(string handler, bool passButton)
    {
        var (_, callee, button) = Setup();
        button.Bind(callee, handler, passButton);
        var other = button.Scene.CreateObject("other").AddComponent<UIButton>();
        other.Bind(callee, handler, passButton);
        // Read after both buttons are bound, so lookups made by Bind are left out and the 400
        // clicks must add none.
        int asked = Lookups(handler, passButton ? 1 : 0);
        for (int i = 0; i < 200; i++) { button.Click(); other.Click(); }
        Assert.Equal(400, callee.Taps);
        Assert.Equal(asked, Lookups(handler, passButton ? 1 : 0));
        // The other button clicks last in each round, so it is the one remembered; without
        // passButton nothing sets From.
        Assert.Equal(passButton ? other : null, callee.From);
        Assert.Equal(1, Resolutions(handler, passButton ? 1 : 0));
    }

    [Fact]
    public void Delayed_calls_and_routines_by_name_resolve_once_and_still_run_each_time()
    {
        var (scene, callee, _) = Setup();
        for (int i = 0; i < 50; i++)
        {
            // A delay of 0 makes the call due in the Step of the same round, hence 50 calls after
            // 50 rounds.
            callee.Invoke(nameof(NamedCallee.Later), 0);
            callee.StartRoutine(nameof(NamedCallee.Wait));
            scene.Step(0.02f);
        }
        Assert.Equal((50, 50), (callee.Laters, callee.Routines));
        Assert.Equal(1, Resolutions(nameof(NamedCallee.Later), 0));
        Assert.Equal(1, Resolutions(nameof(NamedCallee.Wait), 0));
    }

    [Fact]
    public void A_cloned_button_calls_the_handler_on_the_clone_without_a_new_lookup()
    {
        var scene = new Scene();
        var root = scene.CreateObject("panel");
        var callee = root.AddComponent<NamedCallee>();
        var button = scene.CreateObject("button", root).AddComponent<UIButton>();
        // The callee sits on the panel being cloned, so the copied binding must point at the
        // copied callee, not at this one.
        button.Bind(callee, nameof(NamedCallee.TapFrom), passButton: true);
        int before = Lookups(nameof(NamedCallee.TapFrom), 1);
        var copy = scene.Instantiate(root);
        copy.Transform.GetChild(0).Object.RequireComponent<UIButton>().Click();
        var copied = copy.RequireComponent<NamedCallee>();
        // Only the clone's callee was tapped; the original stays at 0.
        Assert.Equal((0, 1), (callee.Taps, copied.Taps));
        Assert.Same(copy.Transform.GetChild(0).Object.RequireComponent<UIButton>(), copied.From);
        Assert.Equal(before, Lookups(nameof(NamedCallee.TapFrom), 1));
    }

    [Fact]
    public void Missing_names_still_fail_when_named_and_bind_nothing()
    {
        var (_, callee, button) = Setup();
        var e = Assert.Throws<MissingMethodException>(() => button.Bind(callee, "Nowhere"));
        Assert.Equal("NamedCallee has no method \"Nowhere\" taking 0 argument(s).", e.Message);
        // Tap exists but takes no argument, while passButton asks for a method taking one, so the
        // name alone is not enough.
        Assert.Throws<MissingMethodException>(() => button.Bind(callee, nameof(NamedCallee.Tap), passButton: true));
        // Throws at once, with no Step, although the call itself would be due only after a delay.
        Assert.Throws<MissingMethodException>(() => callee.Invoke("Nowhere", 1f));
        Assert.Throws<MissingMethodException>(() => callee.StartRoutine("Nowhere"));
        Assert.Empty(button.Bindings);
        Assert.Equal(0, Resolutions("Nowhere", 0));
    }

    [Fact]
    public void Arguments_convert_as_reflection_converts_them_and_a_handler_fault_comes_out_as_itself()
    {
        var (scene, callee, button) = Setup();
        callee.StartRoutine(nameof(NamedCallee.Count), 7); // an int where a long is taken: widened
        // No Step has run, so StartRoutine itself advances the routine as far as its first yield
        // or its end.
        Assert.Equal(7, callee.Number);
        // Bind accepts this because the argument count fits; the wrong type comes out only when
        // the button is clicked.
        button.Bind(callee, nameof(NamedCallee.WantsANumber), passButton: true);
        Assert.Throws<ArgumentException>(button.Click); // the button is not a number
        var faulty = scene.CreateObject("faulty").AddComponent<UIButton>();
        faulty.Bind(callee, nameof(NamedCallee.Fails));
        // The handler's own exception arrives, not the TargetInvocationException that reflection
        // would normally wrap around it.
        Assert.Equal("handler failed", Assert.Throws<InvalidOperationException>(faulty.Click).Message);
        callee.Invoke(nameof(NamedCallee.Fails), 0);
        // A delayed handler fails inside the Step that runs it, so the exception reaches the
        // caller of Step rather than of Invoke.
        Assert.Equal("handler failed", Assert.Throws<InvalidOperationException>(() => scene.Step(0.02f)).Message);
    }
}
