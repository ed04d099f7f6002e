/*
 * Covers the shared value holders for integers, floats, booleans and states: how they are set,
 * added to and copied from one another, and what they log. Tests about logging create their assets
 * in a host's runtime and read its captured log; the others construct the objects directly, which
 * must work without a runtime.
 */
using Engine;
using Engine.Diagnostics;
using Kestrune;

namespace Game.Tests.Core;

public class VariableTests
{
    [Fact]
    public void Only_the_integer_setter_with_a_number_logs()
    {
        using var host = new TestHost();
        var level = host.Runtime.CreateAsset<IntegerVariable>("Level");
        var other = host.Runtime.CreateAsset<IntegerVariable>("Other");
        // Set through the property, which must not log: the first check below allows a single
        // line.
        other.Value = 5;

        level.SetValue(5);
        Assert.Equal(["Setting value to 5"], host.Log.Texts());

        // Clears the first line so that the next check sees just the calls that follow. The value
        // goes 0, 5, 6, 11, 12, and only the step to 0 may leave a line.
        host.Log.Clear();
        level.SetValue(0);
        level.SetValue(other);
        level.ApplyChange(1);
        level.ApplyChange(other);
        level.Value++;
        Assert.Equal(["Setting value to 0"], host.Log.Texts());
        Assert.Equal(12, level.Value);
    }

    /// <summary>
    /// The sum wraps on overflow instead of stopping at the limit: the largest int plus 1 becomes
    /// the smallest. Negative results are kept, and the overload that takes a variable must agree
    /// with the one that takes a number.
    /// </summary>
    [Theory]
    [InlineData(2, -3, -1)]
    [InlineData(int.MaxValue, 1, int.MinValue)]
    [InlineData(-5, -5, -10)]
    public void Integer_changes_are_plain_32_bit_additions(int start, int amount, int expected)
    {
        var money = new IntegerVariable { Value = start };
        money.ApplyChange(amount);
        Assert.Equal(expected, money.Value);

        var byAsset = new IntegerVariable { Value = start };
        byAsset.ApplyChange(new IntegerVariable { Value = amount });
        Assert.Equal(expected, byAsset.Value);
    }

    [Fact]
    public void Float_and_boolean_variables_copy_add_and_toggle()
    {
        var rate = new FloatVariable();
        rate.SetValue(1.5f);
        rate.ApplyChange(new FloatVariable { Value = 0.25f });
        rate.ApplyChange(-1f);
        // 1.5 + 0.25 - 1 is exact in binary, so no tolerance is needed.
        Assert.Equal(0.75f, rate.Value);

        var started = new BooleanVariable();
        started.Toggle();
        Assert.True(started.Value);
        started.Toggle();
        Assert.False(started.Value);
        started.SetValue(new BooleanVariable { Value = true });
        Assert.True(started.Value);
    }

    [Fact]
    public void A_float_reference_reads_its_constant_until_switched_to_the_variable()
    {
        var range = new FloatVariable { Value = 9f };
        // Having a variable assigned is not enough to use it: the constant given to the
        // constructor wins until the flag is cleared.
        var reference = new FloatReference(2.5f) { Variable = range };
        Assert.Equal(2.5f, reference.Value);

        reference.UseConstant = false;
        Assert.Equal(9f, reference.Value);
        // Changed after the switch to show that the reference reads the variable at each access
        // and keeps no copy. The next read goes through the implicit conversion to float.
        range.Value = 4f;
        float read = reference;
        Assert.Equal(4f, read);

        // With neither constant nor variable given, it must read 0 and not fail on the missing
        // variable.
        var unset = new FloatReference();
        Assert.True(unset.UseConstant);
        Assert.Equal(0f, (float)unset);
    }

    /// <summary>
    /// Internal, not private, because StateNameTests uses these states as well.
    /// </summary>
    internal sealed class RunnerState : IState
    {
        public int Entered;
        public void Enter() => Entered++;
        public void Update() { }
        public void Exit() { }
    }

    internal sealed class GameStartState : IState
    {
        public void Enter() { }
        public void Update() { }
        public void Exit() { }
    }

    /// <summary>
    /// The stored name is the bare class name, without the enclosing VariableTests, although both
    /// states are nested types. Copying from another state variable hands over the same state
    /// object and its name.
    /// </summary>
    [Fact]
    public void A_state_variable_keeps_the_short_class_name_of_its_state()
    {
        var current = new StateVariable();
        var runner = new RunnerState();
        current.SetValue(new GameStartState());
        Assert.Equal("GameStartState", current.typeName);

        current.SetValue(runner);
        Assert.Same(runner, current.Value);
        Assert.Equal("RunnerState", current.typeName);

        var copy = new StateVariable();
        copy.SetValue(current);
        Assert.Same(runner, copy.Value);
        Assert.Equal("RunnerState", copy.typeName);
    }

    /// <summary>
    /// Passes if neither the logging setter nor raising an event throws without a runtime behind
    /// it, and the value is still stored.
    /// </summary>
    [Fact]
    public void Assets_made_outside_a_runtime_log_nowhere()
    {
        var level = new IntegerVariable();
        level.SetValue(3);
        new GameEvent { Name = "Loose" }.Raise();
        Assert.Equal(3, level.Value);
    }
}
