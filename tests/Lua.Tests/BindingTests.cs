/*
 * Checks what Lua scripts see of the bound Sample.Bound types: results of calls, wording of
 * errors, and how objects, delegates and events cross the border. Each test opens a LuaState of
 * its own and disposes it at the end. Expressions go through Eval, while statements that should
 * fail are wrapped in a script function and called from C#. Calc's static members belong to the
 * process, so a value set there outlives the state that set it.
 */
using LuaInterop;
using Sample.Bound;

namespace Lua.Tests;

public class BindingTests
{
    /// <summary>
    /// Prefixing return turns an expression into a chunk with a result; just the first result is
    /// kept.
    /// </summary>
    static object? Eval(LuaState s, string expr) => s.DoString("return " + expr)[0];

    /// <summary>
    /// Numbers are expected as doubles even where the C# method returns an int, as that is how they
    /// come back from Lua. Overloads depend on the values too: Pick(1, 10) takes the int version
    /// and Pick(1.5, 10) the float one. Lists and arrays keep C# indexing from 0, so scores[1] is
    /// 20, and a trailing nil still counts as an argument.
    /// </summary>
    [Theory]
    [InlineData("Sample.Bound.Calc.Add(1.5, 2)", 3.5)]
    [InlineData("Sample.Bound.Calc.Add(1, 2, 3)", 6.0)]
    [InlineData("Sample.Bound.Calc.Add('a', 'b')", "ab")]
    [InlineData("Sample.Bound.Calc.Not(false)", true)]
    [InlineData("Sample.Bound.Calc.Pick(1, 10)", "int")]
    [InlineData("Sample.Bound.Calc['lock']()", "locked 7")]
    [InlineData("Sample.Bound.Calc.Tail(1)", 6.0)]
    [InlineData("Sample.Bound.Calc.Tail(1, 2, 3, 4)", 10.0)]
    [InlineData("Sample.Bound.Calc.Pick(1.5, 10)", "float")]
    [InlineData("Sample.Bound.Calc.Describe('x')", "text x")]
    [InlineData("Sample.Bound.Calc.Describe(Sample.Bound.Dog('rex'))", "animal rex")]
    [InlineData("Sample.Bound.Calc.Count(1, 'two', {}, nil)", 4.0)]
    [InlineData("Sample.Bound.Calc.Join('-', {'a', 'b', 'c'})", "a-b-c")]
    [InlineData("Sample.Bound.Calc.Optional(1)", 11.0)]
    [InlineData("Sample.Bound.Calc.Optional(1, 2)", 3.0)]
    [InlineData("Sample.Bound.Calc.NameOf(Sample.Bound.Dog)", "Dog")]
    [InlineData("Sample.Bound.Calc.Make(Sample.Bound.Animal):Speak()", " makes a sound")]
    [InlineData("Sample.Bound.Calc.Apply(function(x) return x * 3 end, 7)", 21.0)]
    [InlineData("Sample.Bound.Calc.Pet.name", "pet")]
    [InlineData("Sample.Bound.Mood.Angry", 3.0)]
    [InlineData("Sample.Bound.Dog.Trick.Roll", 4.0)]
    [InlineData("(function() local d = Sample.Bound.Dog('a') d.trick = Sample.Bound.Dog.Trick.Roll return d.trick end)()", 4.0)]
    [InlineData("Sample.Bound.Dog('rex'):Speak()", "rex barks")]
    [InlineData("Sample.Bound.Dog.New('rex').Legs", 4.0)]
    [InlineData("Sample.Bound.Dog('rex').furry", true)]
    [InlineData("Sample.Bound.Calc.Scale(Sample.Bound.Vec3(1, 2, 3), 2).z", 6.0)]
    [InlineData("Sample.Bound.Calc.Scale({x = 1, y = 2, z = 3}, 2).y", 4.0)]
    [InlineData("(Sample.Bound.Vec3(1, 2, 3) + Sample.Bound.Vec3(1, 1, 1)).x", 2.0)]
    [InlineData("(2 * Sample.Bound.Vec3(1, 2, 3)).y", 4.0)]
    [InlineData("Sample.Bound.Vec3(3, 4, 0).magnitude", 5.0)]
    [InlineData("Sample.Bound.Vec3(1, 2, 3) == Sample.Bound.Vec3(1, 2, 3)", true)]
    [InlineData("tostring(Sample.Bound.Vec3(1, 2, 3))", "(1, 2, 3)")]
    [InlineData("(function() local v = Sample.Bound.Vec3(1, 2, 3) v:Set(4, 5, 6) return v.y end)()", 5.0)]
    [InlineData("(function() local v = Sample.Bound.Vec3(1, 2, 3) v.sum = 9 return v.x + v.y end)()", 9.0)]
    [InlineData("#Sample.Bound.Dog('a').scores", 3.0)]
    [InlineData("Sample.Bound.Dog('a').scores[1]", 20.0)]
    [InlineData("Sample.Bound.Dog('a').tags['a']", 1.0)]
    [InlineData("Sample.Bound.Calc.Numbers()[2]", 3.0)]
    [InlineData("Sample.Bound.Calc.Hex('\\0\\255A')", "00FF41")]
    [InlineData("Sample.Bound.Calc.Hex({ 1, 2 })", "0102")]
    public void ScriptsCallBoundMembers(string expr, object expected)
    {
        using var s = new LuaState();
        Assert.Equal(expected, Eval(s, expr));
    }

    /// <summary>
    /// A hidden method gives the same message as one that does not exist. Speak called through Dog
    /// with a wrong self names Animal, the class that first declares it.
    /// </summary>
    [Theory]
    [InlineData("Sample.Bound.Calc.Nope()", "member 'Nope' not found in Sample.Bound.Calc")]
    [InlineData("Sample.Bound.Dog('a'):Nope()", "member 'Nope' not found in Sample.Bound.Dog")]
    [InlineData("Sample.Bound.Dog('a'):Secret()", "member 'Secret' not found in Sample.Bound.Dog")]
    [InlineData("Sample.Bound.Calc.Not('x')", "Sample.Bound.Calc.Not: bad argument #1 (expected boolean, got string)")]
    [InlineData("Sample.Bound.Calc.Add(1)", "Sample.Bound.Calc.Add: no overload takes (number)")]
    [InlineData("Sample.Bound.Dog.Speak(5)", "Sample.Bound.Animal.Speak: bad self")]
    [InlineData("Sample.Bound.Calc.Throw('kaput')", "Sample.Bound.Calc.Throw: InvalidOperationException: kaput")]
    [InlineData("local x = Sample.Bound.Dog('a').scores[7]", "index 7 out of range")]
    public void WrongCallsRaiseLuaErrorsNamingTypeAndMember(string stmt, string message)
    {
        using var s = new LuaState();
        s.DoString("function run() " + stmt + " end");
        var e = Assert.Throws<LuaException>(() => s.CallFunction("run", null));
        Assert.Contains(message, e.LuaMessage);
        // the error points at the script line, not into the bridge
        Assert.Contains("LuaState\"]:1:", e.LuaMessage);
    }

    [Fact]
    public void ErrorsInsideCallbacksAreCatchableByPcall()
    {
        using var s = new LuaState();
        // pcall turns the C# exception into two ordinary results, false and the message, so the
        // script carries on.
        var r = s.DoString("local ok, e = pcall(Sample.Bound.Calc.Throw, 'x'); return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("InvalidOperationException: x", (string)r[1]!);
    }

    [Fact]
    public void PropertiesFieldsEventsAndIdentity()
    {
        using var s = new LuaState();
        var dog = new Dog("rex");
        // The script works on this very instance, so its changes are checked on the C# object
        // below.
        s.SetGlobal("dog", dog);
        s.DoString("""
            dog.name = 'max'; dog.legs = 3; dog.mood = Sample.Bound.Mood.Angry
            dog.position = Sample.Bound.Vec3(1, 2, 3)
            barks = {}
            dog.onBark = function(i) barks[#barks + 1] = i end
            dog.Barked = function(n) names = (names or '') .. n end
            dog.Barked = function(n) names = (names or '') .. n .. '!' end
            dog.scores[0] = 99
            Sample.Bound.Calc.Counter = 5
            same = dog == dog and rawequal(dog, Sample.Bound.Calc.Pet) == false
            """);
        // Two barks call onBark with 0 and 1, so barks gets two entries.
        dog.Bark(2);
        Assert.Equal("max", dog.name);
        Assert.Equal(3, dog.legs);
        Assert.Equal(Mood.Angry, dog.mood);
        Assert.Equal(new Vec3(1, 2, 3), dog.position);
        Assert.Equal(99, dog.scores[0]);
        Assert.Equal(5, Calc.Counter);
        // Assigning to the event a second time replaces the first handler. If both were attached,
        // each bark would add "maxmax!" instead of "max!".
        Assert.Equal("max!max!", s.GetGlobal("names"));
        Assert.Equal(2.0, s.DoString("return #barks")[0]);
        // Assigning nil detaches the script's handler, so the next bark must leave names
        // unchanged.
        s.DoString("dog.Barked = nil; names = ''");
        dog.Bark(1);
        Assert.Equal("", s.GetGlobal("names"));
        // the same object comes back as the same userdata
        Assert.Equal(true, s.DoString("local a = Sample.Bound.Calc.Pet; return a == Sample.Bound.Calc.Pet")[0]);
        Assert.Same(dog, s.GetGlobal("dog"));
    }
}
