// Two tiny "layers" whose lower one names the higher one in every way C# allows, so that the layering check
// can be shown to see each kind of use (a check that sees nothing would pass on the game for ever).
#pragma warning disable CS0067, CS0169, CS0414, CS0649 // fields exist only to be seen in the metadata

namespace Glintwork.Tests.LayerFixtures.High
{
    public class Top
    {
        public static int Value;
        public static void Call() { }
        public int Size => 1;
    }
    public class TopBase { }
    public interface ITop { }
    public sealed class TopAttribute : Attribute { }
}

namespace Glintwork.Tests.LayerFixtures.Low
{
    using Glintwork.Tests.LayerFixtures.High;

    public class ByBaseType : TopBase { }
    public class ByInterface : ITop { }
    public class ByField { Top? top; }
    public class ByGenericArgument { List<Top[]>? tops; }
    public class ByProperty { public Top? Top { get; set; } }
    public class ByEvent { public event Action<Top>? Changed; }
    public class ByParameter { public void Take(Top t) { } }
    public class ByReturnType { public Top? Give() => null; }
    public class ByConstraint<T> where T : TopBase { }
    [Top] public class ByAttribute { }
    public class ByStaticCall { public void Run() => Top.Call(); }
    public class ByStaticField { public int Run() => Top.Value; }
    public class ByTypeToken { public Type Run() => typeof(Top); }
    public class ByCast { public bool Run(object o) => o is Top; }
    public class ByConstruction { public object Run() => new Top(); }
    public class ByGenericMethod { public int Run() => Array.Empty<Top>().Length; }
    public class ByLambda { public Action Run() => () => Top.Call(); }
    public class ByIterator
    {
        public IEnumerable<int> Run()
        {
            yield return Top.Value;
        }
    }
    public class ByAsync { public async Task<int> Run() { await Task.Yield(); return new Top().Size; } }
    public class ByNestedType { public class Inner { Top? top; } }
    /// <summary>Names only its own layer: must not be reported.</summary>
    public class Innocent { ByField? sibling; }
}
