using Zuvevar.Desktop;

namespace Zuvevar.Desktop.Tests;

public class CodeWarmupTests
{
    abstract class Shape
    {
        public abstract float Area();
        public T Echo<T>(T value) => value;
    }

    sealed class Boxed<T>
    {
        public T? Value;
        public override string ToString() => $"{Value}";
    }

    sealed class Broken
    {
        static readonly int zero = 0;
        static Broken() => _ = 1 / zero;
        public static int Get() => zero;
    }

    [Fact]
    public void Warming_the_game_and_odd_shapes_of_code_finishes_and_leaves_them_working()
    {
        // Abstract and generic methods, open generic types and a type whose set-up throws are all in
        // this assembly; none may stop the thread (an escaping exception would end the process).
        var t = CodeWarmup.Start(typeof(Engine.Runtime).Assembly, typeof(Game.GameScene).Assembly,
            typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly, typeof(CodeWarmupTests).Assembly);
        Assert.True(t.Join(TimeSpan.FromMinutes(2)));
        Assert.Equal("3", new Boxed<int> { Value = 3 }.ToString());
        Assert.Throws<TypeInitializationException>(() => Broken.Get());
    }
}
