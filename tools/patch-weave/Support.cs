using Mono.Cecil;

namespace Velmor.PatchWeave;

/// <summary>The patch layer's types and members, as the woven module refers to them.</summary>
internal sealed class Support
{
    public const string Ns = "Qz.Hotfix";

    public TypeDefinition Bridge, Args, Holder, Patchable, Slot, Module, NotPatchable;

    public static Support Find(ModuleDefinition module)
    {
        var s = new Support();
        if (!s.Load(module)) return null;
        if (s.Bridge == null)
        {
            // the module refers to the patch layer: find the assembly that defines it
            foreach (var reference in module.AssemblyReferences)
            {
                AssemblyDefinition a;
                try
                {
                    a = module.AssemblyResolver.Resolve(reference);
                }
                catch (AssemblyResolutionException)
                {
                    continue;
                }
                if (a.MainModule.GetType(Ns + ".PatchBridge") == null) continue;
                s.Load(a.MainModule);
                break;
            }
        }
        return s.Bridge == null ? null : s;
    }

    bool Load(ModuleDefinition m)
    {
        Bridge = m.GetType(Ns + ".PatchBridge");
        if (Bridge == null)
            return m.AssemblyReferences.Count > 0 && m.GetTypeReferences().Any(t => t.Namespace == Ns);
        Args = m.GetType(Ns + ".PatchArgs");
        Holder = m.GetType(Ns + ".RefArgument`1");
        Patchable = m.GetType(Ns + ".PatchableAttribute");
        Slot = m.GetType(Ns + ".PatchSlotAttribute");
        Module = m.GetType(Ns + ".PatchableModuleAttribute");
        NotPatchable = m.GetType(Ns + ".NotPatchableAttribute");
        return true;
    }
}
