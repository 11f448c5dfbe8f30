/*
 * Exercises UIBinding, which finds a method by name on a target object and calls it. The tests
 * compare what Validate says about a binding with what happens when it runs, either through a
 * button click or through Invoke. A usable binding validates to null; a broken one yields a text,
 * and Invoke logs an error with the same wording instead of throwing. LogErrorsOf collects those
 * errors by listening to the shared Log during one call.
 */
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Tests.UI;

public class UIBindingTests
{
    /// <summary>
    /// AddCoins is private, so the binding lookup has to reach non-public methods too.
    /// </summary>
    private sealed class Garage : Component
    {
        public int Total;
        public string Picked = "";
        private void AddCoins(int n) => Total += n;
        public void Pick(string name) => Picked = name;
        public void Explode() => throw new InvalidOperationException("engine on fire");
    }

    /// <summary>
    /// Added to the shop before Garage and lacking AddCoins, so a binding that names no component
    /// has to look past it.
    /// </summary>
    private sealed class Decoy : Component { }

    [Fact]
    public void Bindings_reach_private_methods_with_their_argument_and_can_switch_objects_off()
    {
        using var ui = new UIScene();
        var shop = new SceneObject("Shop");
        shop.AddComponent<Decoy>();
        var garage = shop.AddComponent<Garage>();
        var panel = new SceneObject("Panel");
        var button = ui.Button("Buy");
        button.OnClick.Add(new UIBinding { Target = shop, Component = "Garage", Method = "AddCoins", Arg = BindingArg.Int, IntArg = 5 });
        // No component named: the first one that has the method is called.
        button.OnClick.Add(new UIBinding { Target = shop, Method = "AddCoins", Arg = BindingArg.Int, IntArg = 2 });
        button.OnClick.Add(new UIBinding { Target = shop, Method = "Pick", Arg = BindingArg.String, StringArg = "Rocket" });
        // ObjectItself aims at the scene object rather than at one of its components.
        button.OnClick.Add(new UIBinding { Target = panel, Component = UIBinding.ObjectItself, Method = "SetActive", Arg = BindingArg.Bool, BoolArg = false });

        Assert.All(button.OnClick, b => Assert.Null(UIBinding.Validate(b)));
        ui.UI.Click("Buy");
        Assert.Equal(0, garage.Total); // delivered in the next pointer pass, not inside Click
        ui.Frame();

        // 5 from the binding that names Garage plus 2 from the one that names no component.
        Assert.Equal(7, garage.Total);
        Assert.Equal("Rocket", garage.Picked);
        Assert.False(panel.ActiveSelf);
    }

    public enum Fault { NoTarget, DestroyedTarget, NoMethodName, UnknownMethod, WrongArgument, UnknownComponent, MethodOnOtherComponent }

    [Theory]
    [InlineData(Fault.NoTarget, "no target")]
    [InlineData(Fault.DestroyedTarget, "destroyed")]
    [InlineData(Fault.NoMethodName, "no method")]
    [InlineData(Fault.UnknownMethod, "AddGems(int)")]
    [InlineData(Fault.WrongArgument, "AddCoins(float)")]
    [InlineData(Fault.UnknownComponent, "no component Wallet")]
    [InlineData(Fault.MethodOnOtherComponent, "Decoy has no method AddCoins(int)")]
    public void Broken_bindings_are_reported_by_validation_and_log_instead_of_throwing(Fault fault, string says)
    {
        using var ui = new UIScene();
        var shop = new SceneObject("Shop");
        shop.AddComponent<Decoy>();
        shop.AddComponent<Garage>();
        // Starts out usable, so the single change made in the switch is the cause of whatever is
        // reported.
        var b = new UIBinding { Target = shop, Component = "Garage", Method = "AddCoins", Arg = BindingArg.Int, IntArg = 1 };
        switch (fault)
        {
            case Fault.NoTarget: b.Target = null; break;
            // The binding is still set to the shop, and the message must differ from the one for a
            // missing target.
            case Fault.DestroyedTarget: ui.Rt.DestroyNow(shop); break;
            case Fault.NoMethodName: b.Method = ""; break;
            case Fault.UnknownMethod: b.Method = "AddGems"; break;
            // The lookup matches name and argument type together, so AddCoins(int) does not serve
            // a float.
            case Fault.WrongArgument: b.Arg = BindingArg.Float; break;
            case Fault.UnknownComponent: b.Component = "Wallet"; break;
            case Fault.MethodOnOtherComponent: b.Component = "Decoy"; break;
        }

        var problem = UIBinding.Validate(b);
        Assert.NotNull(problem);
        Assert.Contains(says, problem);

        var errors = LogErrorsOf(b.Invoke);
        var line = Assert.Single(errors);
        Assert.Contains(says, line);
        if (fault is not (Fault.NoTarget or Fault.DestroyedTarget)) Assert.Contains("'Shop'", line);
    }

    [Fact]
    public void An_exception_inside_the_bound_method_is_logged_with_the_target_and_method()
    {
        using var ui = new UIScene();
        var shop = new SceneObject("Shop");
        shop.AddComponent<Garage>();
        var b = new UIBinding { Target = shop, Method = "Explode" };

        // Validation finds the method without running it, so one that throws still passes.
        Assert.Null(UIBinding.Validate(b));
        var line = Assert.Single(LogErrorsOf(b.Invoke));
        Assert.Contains("InvalidOperationException", line);
        Assert.Contains("'Shop' -> Explode()", line);
        Assert.Contains("engine on fire", line);
    }

    /// <summary>
    /// Log is shared state, so the handler comes off and Quiet is put back even if the action
    /// throws; otherwise later logging would still reach this list.
    /// </summary>
    private static List<string> LogErrorsOf(Action action)
    {
        var errors = new List<string>();
        void Collect(string level, string text) { if (level == Log.ErrorLevel) errors.Add(text); }
        bool quiet = Log.Quiet;
        Log.Quiet = true;
        Log.Logged += Collect;
        try { action(); }
        finally { Log.Logged -= Collect; Log.Quiet = quiet; }
        return errors;
    }
}
