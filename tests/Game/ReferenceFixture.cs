/*
 * Supplies small classes for a type reference reader to find references in, from base lists,
 * fields and signatures to code inside method bodies. The targets fall into two groups for the
 * reader: those visible in a declaration, and those that appear only once a body is read,
 * including lambdas, iterators and async methods. Nothing needs to run, since the shape of the
 * code is what counts. Naming a target a second time in another way would let a reader that misses
 * the intended way still find it.
 */
namespace BeatDuel.Tests.Game.ReferenceFixture;

// Each Uses* type names its one *Target type in one way only, for the type reference reader's tests.

public class BaseTarget;
public interface InterfaceTarget;
public class FieldTarget;
public class SignatureTarget;
[AttributeUsage(AttributeTargets.All)] public sealed class AttributeTarget : Attribute;
public class GenericTarget;
public class NewTarget;
/// <summary>
/// Value is a static field and not a const, because a const would be copied into its user as the
/// plain number 1 and leave no reference to this type.
/// </summary>
public static class StaticTarget { public static int Value = 1; }
public class CastTarget;
public class TokenTarget;
public class ArrayTarget;
public struct BoxTarget;
public class GenericMethodTarget;
public class LambdaTarget;
public class ClosureTarget { public int Value; }
public static class AsyncTarget { public static int Value = 2; }
public static class IteratorTarget { public static int Value = 3; }
public sealed class CatchTarget : Exception;

public class UsesBase : BaseTarget;
public class UsesInterface : InterfaceTarget;
public class UsesField { public FieldTarget? target; }
public class UsesSignature { public void Take(List<SignatureTarget> list) { } }
[AttributeTarget] public class UsesAttribute;
/// <summary>
/// Returning object keeps the target out of the signature, so it can be found only in the body; the
/// other Make methods do the same.
/// </summary>
public class UsesGenericArgument { public object Make() => new List<GenericTarget>(); }
public class UsesNew { public object Make() => new NewTarget(); }
public class UsesStaticField { public int Read() => StaticTarget.Value; }
public class UsesCast { public bool Is(object o) => o is CastTarget; }
public class UsesTypeof { public Type Kind() => typeof(TokenTarget); }
public class UsesArray { public object Make() => new ArrayTarget[1]; }
/// <summary>
/// The target is a struct, so returning its default as object boxes it; with a class the same
/// expression would be a plain null that names no type.
/// </summary>
public class UsesBox { public object Make() => default(BoxTarget); }
public class UsesGenericMethod
{
    public object Make() => Create<GenericMethodTarget>();
    /// <summary>
    /// T stays open here, so the target is named only by the type argument at the call in Make.
    /// </summary>
    static object Create<T>() where T : new() => new T();
}
public class UsesLambda { public Func<object> Maker() => () => new LambdaTarget(); }
public class UsesClosure
{
    // The lambda captures n, so it lives in a closure class nested in this one.
    public Func<int> Reader(int n) => () => n + new ClosureTarget().Value;
}
public class UsesAsync
{
    /// <summary>
    /// An async body is moved into a nested state machine type, so a reader must look there and not
    /// just in Read itself.
    /// </summary>
    public async Task<int> Read()
    {
        await Task.Yield();
        return AsyncTarget.Value;
    }
}
public class UsesIterator
{
    public IEnumerable<int> Read()
    {
        yield return IteratorTarget.Value;
    }
}
public class UsesCatch
{
    public bool Run(Action a)
    {
        try { a(); return true; }
        catch (CatchTarget) { return false; }
    }
}
