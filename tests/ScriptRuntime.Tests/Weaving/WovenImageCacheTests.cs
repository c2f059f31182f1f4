/*
 * Checks when a ScriptDomain runs a cached woven image and when it weaves anew. Each Start builds
 * a new domain over the test's own temp folder, so the cache entry on disk is what carries over
 * from one call to the next, and the order of the Start calls matters. RunsCachedImage tells which
 * way a start went.
 */
using System.Buffers.Binary;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Tests.Support;
using Karst.ScriptRuntime.Weaving;

namespace Karst.ScriptRuntime.Tests.Weaving;

public sealed class WovenImageCacheTests : IDisposable
{
    /// <summary>
    /// Compiled once on first use and shared, so every start offers the same image bytes and a
    /// cache miss comes from what the test changed.
    /// </summary>
    private static readonly Lazy<CompiledScript> Script = new(() => ScriptCompiler.Compile("""
        using System;
        using Karst.ScriptRuntime.Tests.Support;

        namespace Game
        {
            public static class Maths
            {
                public static int Twice(int value) => Counter.Twice(value);
                public static int Apply(int value) { Func<int, int> step = x => x + 1; return step(value); }
            }
        }
        """));

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>How an entry is spoiled: each must be noticed, and the script woven again and cached anew.</summary>
    public static TheoryData<string> Damages => ["cut short", "not a woven image", "a byte of the image changed", "a length that does not fit"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_entry_is_not_used_and_is_replaced_by_a_good_one(string damage)
    {
        Assert.False(Start().RunsCachedImage);
        var entry = Assert.Single(Directory.GetFiles(folder.Path));
        Assert.True(Start().RunsCachedImage);
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            // Keeps bytes 0 to 39: the length at offset 36 survives, with nothing after it.
            case "cut short": bytes = bytes[..40]; break;
            case "not a woven image": bytes[0] ^= 0xFF; break;
            // Flips one bit and leaves the file's length alone, so only a check of the content can
            // notice.
            case "a byte of the image changed": bytes[^100] ^= 0x01; break;
            default: BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(36), BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(36)) + 1); break;
        }
        File.WriteAllBytes(entry, bytes);

        var rebuilt = Start();

        Assert.False(rebuilt.RunsCachedImage);
        Assert.Equal(30, Scripts.Call(rebuilt, "Game.Maths", "Twice", 3));
        Assert.NotEqual(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder.Path))));
        Assert.True(Start().RunsCachedImage);
    }

    [Fact]
    public void An_entry_woven_for_other_registrations_is_stale_and_the_new_weave_replaces_it()
    {
        Start();

        var other = Start(convert: true);

        Assert.False(other.RunsCachedImage);
        Assert.Single(Directory.GetFiles(folder.Path));
        Assert.True(Start(convert: true).RunsCachedImage);
        // The weave with the convertor took the place of the first entry, so going back to the
        // plain registrations misses again.
        Assert.False(Start().RunsCachedImage);
    }

    [Fact]
    public void The_same_image_with_other_symbols_or_none_is_another_input()
    {
        Start();

        Assert.False(Start(withSymbols: false).RunsCachedImage);
        Assert.True(Start(withSymbols: false).RunsCachedImage);
    }

    /// <summary>A new domain over the cache folder, with Twice redirected, prepared and running.</summary>
    private ScriptDomain Start(bool convert = false, bool withSymbols = true)
    {
        var domain = new ScriptDomain { ImageCache = new WovenImageCache(folder.Path) };
        domain.LoadAssembly(Script.Value.ImageStream(), withSymbols ? Script.Value.SymbolStream() : null);
        domain.RegisterRedirection(typeof(Counter).GetMethod(nameof(Counter.Twice))!, typeof(CounterRedirections).GetMethod(nameof(CounterRedirections.Twice))!);
        if (convert)
        {
            // Hands the delegate back unchanged; registering it is what makes the input differ.
            domain.RegisterDelegateConvertor<Func<int, int>>(made => made);
        }
        // Registrations come before this call, since the cached entry has to match them.
        domain.Prepare();
        return domain;
    }
}
