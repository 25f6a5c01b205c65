/*
 * Supplies the types that the Lua binding tests call from scripts: a struct with operators, enums,
 * a small class hierarchy and a static class full of overloads. ScriptExport marks most of them,
 * while Mammal and Cat go without it. The methods return simple, predictable values, and the tests
 * compare exact names, numbers and texts, so a change here also changes what they expect.
 */
using Engine;
using LuaInterop;

namespace Sample.Bound;

[ScriptExport]
public struct Vec3
{
    public float x, y, z;
    public Vec3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public void Set(float nx, float ny, float nz) { x = nx; y = ny; z = nz; }
    /// <summary>
    /// Setting the sum puts the whole value in x and clears the rest, so it reads back unchanged: 9
    /// gives (9, 0, 0).
    /// </summary>
    public float sum { readonly get => x + y + z; set { x = value; y = 0; z = 0; } }
    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator *(Vec3 a, float k) => new(a.x * k, a.y * k, a.z * k);
    public static Vec3 operator *(float k, Vec3 a) => new(a.x * k, a.y * k, a.z * k);
    /// <summary>
    /// Compares components exactly, with no tolerance; Equals relies on this operator.
    /// </summary>
    public static bool operator ==(Vec3 a, Vec3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);
    public override bool Equals(object? o) => o is Vec3 v && v == this;
    public override int GetHashCode() => HashCode.Combine(x, y, z);
    public override string ToString() => $"({x}, {y}, {z})";
}

[ScriptExport]
public enum Mood : byte { Calm = 0, Angry = 3 }

[ScriptExport]
public class Animal
{
    public string name = "";
    public int legs;
    public Animal() { }
    public Animal(string name, int legs) { this.name = name; this.legs = legs; }
    public virtual string Speak() => name + " makes a sound";
    public int Legs => legs;
    public static int Created;
}

/// <summary>
/// Sits without ScriptExport between two exported classes; scripts must still reach furry through a
/// Dog.
/// </summary>
public class Mammal : Animal
{
    public bool furry = true;
    public Mammal(string name) : base(name, 4) { }
}

[ScriptExport]
public class Dog : Mammal
{
    public enum Trick { Sit = 1, Roll = 4 }
    public Dog(string name) : base(name) { }
    public Trick trick;
    public override string Speak() => name + " barks";
    public Mood mood;
    public Vec3 position;
    public List<int> scores = new() { 10, 20, 30 };
    public Dictionary<string, int> tags = new() { ["a"] = 1 };
    public Action<int>? onBark;
    public event Action<string>? Barked;
    /// <summary>
    /// The field receives the loop index and the event the name. Missing handlers are skipped, and
    /// zero or fewer times does nothing.
    /// </summary>
    public void Bark(int times) { for (int i = 0; i < times; i++) { onBark?.Invoke(i); Barked?.Invoke(name); } }
    /// <summary>
    /// Public in C#, but a script that calls it must be told that there is no such member.
    /// </summary>
    [ScriptHidden] public void Secret() { }
}

public class Cat : Animal { public Cat() : base("cat", 4) { } }

[ScriptExport]
public static class Calc
{
    /// <summary>
    /// The three versions differ in argument count or type, so (1.5, 2) gives 3.5 and ('a', 'b')
    /// gives "ab".
    /// </summary>
    public static double Add(double a, double b) => a + b;
    public static int Add(int a, int b, int c) => a + b + c;
    public static string Add(string a, string b) => a + b;
    public static bool Not(bool b) => !b;
    public static string Describe(Animal a) => "animal " + a.name;
    public static string Describe(string s) => "text " + s;
    public static Vec3 Scale(Vec3 v, float k) => new(v.x * k, v.y * k, v.z * k);
    public static int Count(params object[] items) => items.Length;
    public static string Join(string sep, string[] parts) => string.Join(sep, parts);
    public static int Optional(int a, int b = 10) => a + b;
    /// <summary>
    /// The constraint needs a constructor without parameters, which Animal and Cat have and Dog
    /// lacks.
    /// </summary>
    public static T? Make<T>() where T : Animal, new() => new T();
    public static string NameOf(Type t) => t.Name;
    public static void Throw(string msg) => throw new InvalidOperationException(msg);
    public static int Apply(Func<int, int> f, int v) => f(v);
    public static Animal Pet = new Animal("pet", 2);
    public static int Counter { get; set; }
    public static void Nothing() { }
    public static double Sum(double a, double b) => a + b;
    public static double Echo(double a) => a;
    /// <summary>
    /// Declared ahead of the int version, so whole numbers reach the other one only if the binding
    /// ranks overloads by fit.
    /// </summary>
    public static string Pick(float a, float b) => "float";
    public static string Pick(int a, int b) => "int";
    /// <summary>
    /// Releases the function it is given, if any, and returns null.
    /// </summary>
    public static object? Hold(LuaFunction? f) { f?.Dispose(); return null; }
    public static int[] Numbers() => new[] { 1, 2, 3 };
    public static string Hex(byte[] data) => Convert.ToHexString(data);
    /// <summary>
    /// The at sign only escapes a C# keyword; the method's real name is lock.
    /// </summary>
    public static string @lock(int @in = 7) => "locked " + @in;
    /// <summary>
    /// Mixes a default with a variable tail: Tail(1) is 1 + 5 + 0 = 6, and Tail(1, 2, 3, 4) is 1 +
    /// 2 + 7 = 10.
    /// </summary>
    public static int Tail(int a, int b = 5, params int[] rest) => a + b + rest.Sum();
}
