using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Karst.Engine.Logging;
using Karst.ScriptRuntime.Debugging;
using Karst.ScriptRuntime.Invocation;
using Karst.ScriptRuntime.Registration;
using Karst.ScriptRuntime.Weaving;
using Mono.Cecil.Cil;

namespace Karst.ScriptRuntime.Domain;

/// <summary>
/// Runs one script assembly on the CLR in its own collectible load context. Every other assembly the
/// script refers to (engine, shell, base library) comes from the default context, so script classes
/// derive from engine and shell types directly and objects cross the boundary as they are.
/// <para>
/// Life: <see cref="LoadAssembly"/> reads and checks the assembly; registrations follow; the first use
/// of script types or an explicit <see cref="Prepare"/> weaves the registered call redirections and
/// delegate convertors into it and loads the woven image (<see cref="ScriptDomainState.Running"/>).
/// A failed load or preparation leaves the domain <see cref="ScriptDomainState.Failed"/>, and every later
/// call fails with the cause. Loading, preparing and registering happen on the main thread; invoking,
/// looking up and cloning may happen on any thread.
/// </para>
/// </summary>
public sealed class ScriptDomain
{
    private static int lastId;

    private readonly Lock gate = new();
    private readonly ScriptLoadContext context;
    private readonly RedirectionTable redirections = new();
    private readonly DelegateConvertorTable convertors = new();
    private readonly List<CrossBindingAdaptor> adaptors = [];
    private readonly Dictionary<Type, CrossBindingAdaptor> adaptorsByType = [];
    private readonly List<DelegateShape> delegateShapes = [];
    private readonly List<Type> boundValueTypes = [];
    private readonly ConcurrentDictionary<MethodBase, ScriptMethod> methods = new();
    private readonly ConcurrentDictionary<Type, ScriptType?> typesByReflection = new();

    private ScriptBytes? source;
    private ISymbolReaderProvider? symbolReader;
    private byte[]? inputKey;
    private ScriptImage? image;
    private Assembly? assembly;
    private LoadedTypes? loadedTypes;
    private Exception? failure;

    public ScriptDomain()
    {
        Id = Interlocked.Increment(ref lastId);
        context = new ScriptLoadContext(this);
        DebugService = new DebugService(() => assembly);
    }

    /// <summary>Unique in the process; woven into the script so that its delegates find this domain's convertors.</summary>
    public int Id { get; }

    public ScriptDomainState State { get; private set; } = ScriptDomainState.Empty;

    /// <summary>Renders the current script call stack.</summary>
    public DebugService DebugService { get; }

    /// <summary>The loaded (woven) script assembly; prepares the domain when needed.</summary>
    public Assembly Assembly
    {
        get
        {
            EnsureRunning();
            return assembly!;
        }
    }

    /// <summary>The script types by full name; prepares the domain when needed.</summary>
    public LoadedTypes LoadedTypes
    {
        get
        {
            EnsureRunning();
            return loadedTypes!;
        }
    }

    /// <summary>
    /// Where woven images are kept between runs, or none (the default: every start weaves). Set before
    /// <see cref="LoadAssembly"/>; main thread.
    /// </summary>
    public WovenImageCache? ImageCache { get; set; }

    /// <summary>True when the woven image the domain loads came from <see cref="ImageCache"/> (nothing was read or woven).</summary>
    public bool RunsCachedImage { get; private set; }

    /// <summary>
    /// Reads the script assembly from <paramref name="assembly"/> (readable; read to its end in large
    /// chunks) and, when given, its symbols from <paramref name="symbols"/> through
    /// <paramref name="symbolReader"/> (by default <see cref="SymbolReaders.ProgramDatabase"/>), then
    /// checks that everything it refers to exists (a script whose woven image is in
    /// <see cref="ImageCache"/> passed that check when it was cached, and is not read again). Runs no
    /// script code. Main thread; once per domain.
    /// </summary>
    /// <exception cref="ScriptLoadException">
    /// The stream holds no readable assembly, the symbols do not match it, or it refers to missing types
    /// or members; the domain is unusable afterwards.
    /// </exception>
    public void LoadAssembly(Stream assembly, Stream? symbols = null, ISymbolReaderProvider? symbolReader = null)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (gate)
        {
            ThrowIfUnusable();
            if (State != ScriptDomainState.Empty)
            {
                throw new InvalidOperationException("This script domain already holds an assembly; a domain loads one.");
            }
            try
            {
                source = ScriptBytes.Read(assembly, symbols);
                this.symbolReader = symbolReader;
                inputKey = ImageCache is null ? null : WovenImageCache.InputKey(source);
                if (inputKey is null || !ImageCache!.Contains(inputKey))
                {
                    ReadImage();
                }
                State = ScriptDomainState.Loaded;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw Fail(e as ScriptLoadException ?? new ScriptLoadException($"Loading the script assembly failed: {e.Message}", e));
            }
        }
    }

    /// <summary>
    /// Weaves the registered call redirections and delegate convertors into the loaded assembly and loads
    /// the woven image (taken from <see cref="ImageCache"/> when it holds one woven for the same
    /// registrations, and stored there otherwise); nothing happens when that is done already.
    /// Registrations that change the code (redirections, convertors) are refused from then on. Main thread.
    /// </summary>
    /// <exception cref="ScriptLoadException">Weaving or loading failed; the domain is unusable afterwards.</exception>
    public void Prepare()
    {
        lock (gate)
        {
            ThrowIfUnusable();
            if (State == ScriptDomainState.Running)
            {
                return;
            }
            if (State == ScriptDomainState.Empty)
            {
                throw new InvalidOperationException("No script assembly is loaded in this domain: call LoadAssembly first.");
            }
            try
            {
                var clock = Stopwatch.StartNew();
                var (wovenImage, wovenSymbols, how) = WovenImage();
                DelegateConversion.Attach(Id, convertors);
                var loaded = context.LoadFromStream(wovenImage, wovenSymbols);
                loaded.GetType(DelegateConversionPass.DomainIdType)?
                    .GetField(DelegateConversionPass.DomainIdField, BindingFlags.Static | BindingFlags.NonPublic)?
                    .SetValue(null, Id);
                loadedTypes = new LoadedTypes(LoadTypes(loaded)
                    .Where(t => t.FullName != DelegateConversionPass.DomainIdType)
                    .Select(t => new ScriptType(this, t)));
                assembly = loaded;
                image = null;
                source = null;
                State = ScriptDomainState.Running;
                EngineLog.Info($"Script assembly {loaded.GetName().Name} ready: {how}, {loadedTypes.Count} types, {clock.ElapsedMilliseconds} ms.");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                DelegateConversion.Detach(Id);
                throw Fail(new ScriptLoadException($"Preparing the script assembly failed: {e.Message}", e));
            }
        }
    }

    /// <summary>The woven image and symbols: from the cache when it has them for these registrations, else woven now (and cached).</summary>
    private (MemoryStream Image, MemoryStream? Symbols, string How) WovenImage()
    {
        var registrationKey = ImageCache is null || inputKey is null
            ? null
            : WovenImageCache.RegistrationKey(redirections.Redirections.Select(r => (r.Original, r.Replacement)), convertors.DelegateTypes);
        if (registrationKey is not null && ImageCache!.TryLoad(inputKey!, registrationKey) is var (cachedImage, cachedSymbols))
        {
            RunsCachedImage = true;
            return (new MemoryStream(cachedImage, writable: false), cachedSymbols is null ? null : new MemoryStream(cachedSymbols, writable: false), "woven image from the cache");
        }
        int woven;
        MemoryStream wovenImage;
        MemoryStream? wovenSymbols;
        lock (SharedAssemblyResolver.Gate)
        {
            if (image is null)
            {
                ReadImage();
            }
            using var pause = CollectionPause.For(source!.Length);
            // Only the methods whose IL names a redirected method or a converted delegate type are read and rewritten.
            var sites = SiteScan.Of(source!.Image, CallRedirectionPass.NamesOf(redirections.Redirections), DelegateConversionPass.NamesOf(convertors.DelegateTypes));
            woven = image!.Weave([
                new CallRedirectionPass(redirections.Redirections, sites.MayCall),
                new DelegateConversionPass(convertors.DelegateTypes, sites.MayConstruct),
            ]);
            (wovenImage, wovenSymbols) = image.Write();
        }
        if (registrationKey is not null)
        {
            ImageCache!.Store(inputKey!, registrationKey, Segment(wovenImage), wovenSymbols is null ? null : (ArraySegment<byte>?)Segment(wovenSymbols));
        }
        return (wovenImage, wovenSymbols, $"{woven} sites woven");
    }

    private static ArraySegment<byte> Segment(MemoryStream stream) => new(stream.GetBuffer(), 0, (int)stream.Length);

    private void ReadImage()
    {
        using var pause = CollectionPause.For(source!.Length);
        lock (SharedAssemblyResolver.Gate)
        {
            var read = ScriptImage.Read(source!, symbolReader);
            ReferenceCheck.ThrowIfMissing(read.Module);
            image = read;
        }
    }

    /// <summary>Whether <paramref name="type"/> is declared by this domain's script assembly (false before it runs).</summary>
    public bool IsScriptType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return assembly is not null && type.Assembly == assembly;
    }

    /// <summary>
    /// The domain whose load context holds <paramref name="type"/>'s assembly, or none for a type of a
    /// shared assembly (engine, shell, base library). A type never changes domain, so callers may keep
    /// the answer per type. Any thread.
    /// </summary>
    public static ScriptDomain? Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return AssemblyLoadContext.GetLoadContext(type.Assembly) is ScriptLoadContext context ? context.Domain : null;
    }

    /// <summary>The script type of a reflected type of the script assembly (prepares the domain when needed).</summary>
    public bool TryGetScriptType(Type type, [NotNullWhen(true)] out ScriptType? scriptType)
    {
        ArgumentNullException.ThrowIfNull(type);
        var types = LoadedTypes;
        scriptType = typesByReflection.GetOrAdd(type, t =>
            IsScriptType(t) && t.FullName is { } name && types.TryGetValue(name, out var found) && found.ReflectionType == t ? found : null);
        return scriptType is not null;
    }

    /// <summary>The invocable handle of any method or constructor (script, engine or shell); one per method.</summary>
    public ScriptMethod GetScriptMethod(MethodBase method)
    {
        ArgumentNullException.ThrowIfNull(method);
        return methods.GetOrAdd(method, static m => new ScriptMethod(m));
    }

    /// <summary>Creates an object of the script type named <paramref name="fullName"/>, running the constructor that takes <paramref name="arguments"/>.</summary>
    /// <exception cref="KeyNotFoundException">No script type has that name.</exception>
    /// <exception cref="MissingMethodException">No constructor takes those arguments.</exception>
    public object Instantiate(string fullName, params object?[]? arguments) => Instantiate(LoadedTypes[fullName], arguments);

    /// <summary>Creates an object of <paramref name="type"/>, running the constructor that takes <paramref name="arguments"/>.</summary>
    public object Instantiate(ScriptType type, params object?[]? arguments)
    {
        ArgumentNullException.ThrowIfNull(type);
        arguments ??= [];
        var constructor = ConstructorFor(type, arguments);
        var instance = AllocateUninitialized(type);
        constructor?.Invoker(instance, arguments);
        return instance;
    }

    /// <summary>An object of <paramref name="type"/> with every field zero, without running any constructor.</summary>
    public object AllocateUninitialized(ScriptType type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.ReflectionType.IsAbstract)
        {
            throw new MemberAccessException($"The script type {type.FullName} is abstract or an interface and has no objects.");
        }
        return RuntimeHelpers.GetUninitializedObject(type.ReflectionType);
    }

    /// <summary>
    /// Calls <paramref name="method"/> through its compiled invoker: on <paramref name="instance"/> (ignored
    /// for static methods; virtual methods dispatch on it; a constructor runs on it), with
    /// <paramref name="arguments"/> (null means none; by-reference arguments are written back). Returns the
    /// boxed result, or null. Errors raised by the method reach the caller unwrapped. Any thread.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="method"/> is null: there is no method to invoke.</exception>
    /// <exception cref="TargetParameterCountException">The number of arguments differs from the method's.</exception>
    /// <exception cref="TargetException">An instance method was given no instance.</exception>
    // The engine calls script callbacks through here every frame: inlined, the checks cost next to nothing.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Invoke(ScriptMethod? method, object? instance, params object?[]? arguments)
    {
        arguments ??= [];
        if (method is null || arguments.Length != method.ParameterCount || (instance is null && !method.IsStatic))
        {
            ThrowInvalidCall(method, arguments);
        }
        return method.Invoker(instance, arguments);
    }

    /// <summary>A new object of the same type whose fields hold the same values (referenced objects are shared, no constructor runs).</summary>
    public object ShallowClone(object instance) => ObjectCloner.ShallowClone(instance);

    /// <summary>The registered cross-binding adaptors, in registration order (a copy; any thread).</summary>
    public IReadOnlyList<CrossBindingAdaptor> CrossBindingAdaptors
    {
        get
        {
            lock (gate)
            {
                return [.. adaptors];
            }
        }
    }

    /// <summary>Registers an adaptor for each of its base types; a later adaptor for the same base type replaces the earlier one. Main thread.</summary>
    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        lock (gate)
        {
            ThrowIfUnusable();
            adaptors.Add(adaptor);
            foreach (var baseType in adaptor.BaseTypes)
            {
                adaptorsByType[baseType] = adaptor;
            }
        }
    }

    /// <summary>
    /// The adaptor for <paramref name="type"/> (usually a script type): the one registered for the nearest
    /// type up its base chain, else for the first of its interfaces that has one; null when none applies.
    /// </summary>
    public CrossBindingAdaptor? FindCrossBindingAdaptor(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (gate)
        {
            for (var current = type; current is not null; current = current.BaseType)
            {
                if (adaptorsByType.TryGetValue(current, out var adaptor))
                {
                    return adaptor;
                }
            }
            return type.GetInterfaces().Select(i => adaptorsByType.GetValueOrDefault(i)).FirstOrDefault(a => a is not null);
        }
    }

    /// <summary>
    /// Makes every call that script code makes to <paramref name="original"/> (plain, virtual, generic or
    /// through a method group) call <paramref name="replacement"/> instead: a public static method taking
    /// the original's instance, when it has one, followed by its parameters, and returning the same type.
    /// Calls made outside script code are not affected. Main thread, before script code runs.
    /// </summary>
    /// <exception cref="ArgumentException">The replacement does not fit the original, or the original is redirected already.</exception>
    /// <exception cref="NotSupportedException">The original is a method of a generic type.</exception>
    /// <exception cref="InvalidOperationException">Script code has started: the domain is prepared.</exception>
    public void RegisterRedirection(MethodInfo original, MethodInfo replacement)
    {
        ThrowIfWoven("Call redirections");
        redirections.Add(CallRedirection.Create(original, replacement));
    }

    /// <summary>
    /// Makes every delegate of type <typeparamref name="TDelegate"/> that script code creates (from a lambda
    /// or a method group) pass through <paramref name="convertor"/>; script code goes on with its result.
    /// The convertor runs once per creation, so two creations give two results unless it caches. A later
    /// registration for the same type replaces the earlier one. Main thread, before script code runs.
    /// </summary>
    /// <exception cref="InvalidOperationException">Script code has started: the domain is prepared.</exception>
    public void RegisterDelegateConvertor<TDelegate>(Func<TDelegate, TDelegate> convertor)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(convertor);
        ThrowIfWoven("Delegate convertors");
        convertors.Set(convertor);
    }

    /// <summary>The recorded method- and function-delegate shapes, in registration order.</summary>
    public IReadOnlyList<DelegateShape> DelegateShapes => delegateShapes;

    /// <summary>Records a method-delegate shape (an action over these argument types). Main thread.</summary>
    public void RegisterMethodDelegate<T1>() => AddShape(null, typeof(T1));

    /// <inheritdoc cref="RegisterMethodDelegate{T1}"/>
    public void RegisterMethodDelegate<T1, T2>() => AddShape(null, typeof(T1), typeof(T2));

    /// <inheritdoc cref="RegisterMethodDelegate{T1}"/>
    public void RegisterMethodDelegate<T1, T2, T3>() => AddShape(null, typeof(T1), typeof(T2), typeof(T3));

    /// <inheritdoc cref="RegisterMethodDelegate{T1}"/>
    public void RegisterMethodDelegate<T1, T2, T3, T4>() => AddShape(null, typeof(T1), typeof(T2), typeof(T3), typeof(T4));

    /// <summary>Records a function-delegate shape (argument types, then the result type). Main thread.</summary>
    public void RegisterFunctionDelegate<TResult>() => AddShape(typeof(TResult));

    /// <inheritdoc cref="RegisterFunctionDelegate{TResult}"/>
    public void RegisterFunctionDelegate<T1, TResult>() => AddShape(typeof(TResult), typeof(T1));

    /// <inheritdoc cref="RegisterFunctionDelegate{TResult}"/>
    public void RegisterFunctionDelegate<T1, T2, TResult>() => AddShape(typeof(TResult), typeof(T1), typeof(T2));

    /// <inheritdoc cref="RegisterFunctionDelegate{TResult}"/>
    public void RegisterFunctionDelegate<T1, T2, T3, TResult>() => AddShape(typeof(TResult), typeof(T1), typeof(T2), typeof(T3));

    /// <inheritdoc cref="RegisterFunctionDelegate{TResult}"/>
    public void RegisterFunctionDelegate<T1, T2, T3, T4, TResult>() =>
        AddShape(typeof(TResult), typeof(T1), typeof(T2), typeof(T3), typeof(T4));

    /// <summary>The value types recorded as bound, in registration order.</summary>
    public IReadOnlyList<Type> BoundValueTypes => boundValueTypes;

    /// <summary>
    /// Records a value-type binder. The CLR keeps value types unboxed by itself, so nothing else is
    /// needed; the record shows what the glue asked for. Main thread.
    /// </summary>
    public void RegisterValueTypeBinder<T>()
        where T : struct
    {
        ThrowIfUnusable();
        if (!boundValueTypes.Contains(typeof(T)))
        {
            boundValueTypes.Add(typeof(T));
        }
    }

    /// <summary>
    /// Unloads the load context: the script assembly goes once nothing refers to its types or objects any
    /// more. The domain is unusable afterwards. Main thread.
    /// </summary>
    public void Unload()
    {
        lock (gate)
        {
            if (State == ScriptDomainState.Unloaded)
            {
                return;
            }
            State = ScriptDomainState.Unloaded;
            failure = new InvalidOperationException("The script domain has been unloaded.");
            DelegateConversion.Detach(Id);
            image = null;
            source = null;
            assembly = null;
            loadedTypes = null;
            methods.Clear();
            typesByReflection.Clear();
            context.Unload();
        }
    }

    private static ScriptMethod? ConstructorFor(ScriptType type, object?[] arguments)
    {
        if (arguments.Length == 0 && type.DefaultConstructor is { } parameterless)
        {
            return parameterless;
        }
        // A struct without a parameterless constructor comes out zeroed, as `new` makes it.
        return arguments.Length == 0 && type.ReflectionType.IsValueType ? null : type.FindConstructor(arguments);
    }

    // Out of line, so that Invoke stays small enough for the JIT to inline into its callers.
    [DoesNotReturn]
    private static void ThrowInvalidCall(ScriptMethod? method, object?[] arguments)
    {
        if (method is null)
        {
            throw new ArgumentNullException(nameof(method), "There is no script method to invoke (the look-up found none).");
        }
        if (arguments.Length != method.ParameterCount)
        {
            throw new TargetParameterCountException($"{method} takes {method.ParameterCount} arguments, {arguments.Length} were given.");
        }
        throw new TargetException($"{method} needs an instance to run on.");
    }

    private static IEnumerable<Type> LoadTypes(Assembly loaded)
    {
        try
        {
            return loaded.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            var causes = string.Join("; ", e.LoaderExceptions.Select(x => x?.Message).Distinct());
            throw new ScriptLoadException($"Types of the script assembly cannot be loaded: {causes}", e);
        }
    }

    private void AddShape(Type? result, params Type[] parameters)
    {
        ThrowIfUnusable();
        delegateShapes.Add(new DelegateShape(parameters, result));
    }

    private void EnsureRunning()
    {
        // Prepare takes the lock too; the lock is re-entrant, so reading the state under it is safe here.
        lock (gate)
        {
            if (State != ScriptDomainState.Running)
            {
                Prepare();
            }
        }
    }

    private void ThrowIfWoven(string what)
    {
        ThrowIfUnusable();
        if (State == ScriptDomainState.Running)
        {
            throw new InvalidOperationException(
                $"{what} must be registered before script code runs; this domain is already prepared (its types were used or Prepare was called).");
        }
    }

    private void ThrowIfUnusable()
    {
        if (failure is not null)
        {
            throw new InvalidOperationException($"This script domain is unusable: {failure.Message}", failure);
        }
    }

    /// <summary>The collectible context of one domain; shared assemblies fall back to the default context.</summary>
    private sealed class ScriptLoadContext(ScriptDomain domain) : AssemblyLoadContext($"ScriptDomain#{domain.Id}", isCollectible: true)
    {
        public ScriptDomain Domain { get; } = domain;
    }

    private ScriptLoadException Fail(ScriptLoadException error)
    {
        failure = error;
        State = ScriptDomainState.Failed;
        image = null;
        source = null;
        return error;
    }
}
