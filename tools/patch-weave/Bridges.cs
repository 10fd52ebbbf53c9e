using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;

namespace Velmor.PatchWeave;

/// <summary>
/// What a bridge is in the module: the static bridge field of the class, the member's prologue
/// (or, for a constructor, the call at each return) and the typed call through the bridge.
/// </summary>
internal sealed partial class ModuleWeave
{
    TypeReference SelfReference(TypeDefinition type)
    {
        if (!type.HasGenericParameters) return type;
        var gi = new GenericInstanceType(type);
        foreach (var gp in type.GenericParameters) gi.GenericArguments.Add(gp);
        return gi;
    }

    void WeaveMember(TypeDefinition type, MethodDefinition m, string fieldName, string helperName, string key)
    {
        var field = new FieldDefinition(fieldName, FieldAttributes.Assembly | FieldAttributes.Static, bridgeType);
        var slot = new CustomAttribute(slotCtor);
        slot.ConstructorArguments.Add(new CustomAttributeArgument(module.TypeSystem.String, key));
        field.CustomAttributes.Add(slot);
        field.CustomAttributes.Add(new CustomAttribute(nonUserCode));
        type.Fields.Add(field);
        FieldReference fieldRef = type.HasGenericParameters ? new FieldReference(field.Name, bridgeType, SelfReference(type)) : field;

        bool list = m.HasGenericParameters || type.HasGenericParameters;
        MethodReference helper = list ? null : Helper(type, m, helperName);
        var body = m.Body;
        body.SimplifyMacros();
        if (m.IsConstructor)
        {
            foreach (var ret in body.Instructions.Where(i => i.OpCode == OpCodes.Ret).ToList())
            {
                // the constructor's own return becomes the bridge call's start, so that every branch to it reaches the call
                var il = new List<Instruction>();
                var pop = Instruction.Create(OpCodes.Pop);
                il.Add(Instruction.Create(OpCodes.Dup));
                il.Add(Instruction.Create(OpCodes.Brfalse, pop));
                il.AddRange(list ? ListCall(m, body) : TypedCall(m, helper));
                il.Add(Instruction.Create(OpCodes.Ret));
                il.Add(pop);
                il.Add(Instruction.Create(OpCodes.Ret));
                ret.OpCode = OpCodes.Ldsfld;
                ret.Operand = fieldRef;
                var at = ret;
                foreach (var x in il)
                {
                    body.Instructions.Insert(body.Instructions.IndexOf(at) + 1, x);
                    at = x;
                }
            }
        }
        else
        {
            var pop = Instruction.Create(OpCodes.Pop);
            var il = new List<Instruction>
            {
                Instruction.Create(OpCodes.Ldsfld, fieldRef),
                Instruction.Create(OpCodes.Dup),
                Instruction.Create(OpCodes.Brfalse, pop),
            };
            il.AddRange(list ? ListCall(m, body) : TypedCall(m, helper));
            il.Add(Instruction.Create(OpCodes.Ret));
            il.Add(pop);
            int index = 0;
            foreach (var x in il) body.Instructions.Insert(index++, x);
        }
        body.OptimizeMacros();
    }

    /// <summary>With the bridge on the stack: this and the arguments, then the typed helper's call (its result stays on the stack).</summary>
    IEnumerable<Instruction> TypedCall(MethodDefinition m, MethodReference helper)
    {
        if (m.HasThis)
        {
            yield return Instruction.Create(OpCodes.Ldarg, m.Body.ThisParameter);
            if (m.DeclaringType.IsValueType)
            {
                yield return Instruction.Create(OpCodes.Ldobj, m.DeclaringType);
                yield return Instruction.Create(OpCodes.Box, m.DeclaringType);
            }
        }
        foreach (var p in m.Parameters) yield return Instruction.Create(OpCodes.Ldarg, p);
        yield return Instruction.Create(OpCodes.Call, helper);
    }

    /// <summary>With the bridge on the stack: the list form (its result stays on the stack).</summary>
    IEnumerable<Instruction> ListCall(MethodDefinition m, MethodBody body)
    {
        var b = new VariableDefinition(bridgeType);
        body.Variables.Add(b);
        yield return Instruction.Create(OpCodes.Stloc, b);
        yield return Instruction.Create(OpCodes.Ldloc, b);
        yield return Instruction.Create(OpCodes.Callvirt, begin);
        var self = SelfReference(m.DeclaringType);
        if (m.HasThis)
        {
            yield return Instruction.Create(OpCodes.Ldloc, b);
            yield return Instruction.Create(OpCodes.Ldarg, body.ThisParameter);
            if (m.DeclaringType.IsValueType)
            {
                yield return Instruction.Create(OpCodes.Ldobj, self);
                yield return Instruction.Create(OpCodes.Box, self);
            }
            yield return Instruction.Create(OpCodes.Callvirt, Instance(push, objectType));
        }
        foreach (var p in m.Parameters)
        {
            yield return Instruction.Create(OpCodes.Ldloc, b);
            yield return Instruction.Create(OpCodes.Ldarg, p);
            yield return Instruction.Create(OpCodes.Callvirt, Instance(push, Plain(p.ParameterType)));
        }
        bool returns = !m.IsConstructor && m.ReturnType.MetadataType != MetadataType.Void;
        yield return Instruction.Create(OpCodes.Ldloc, b);
        yield return Instruction.Create(returns ? OpCodes.Ldc_I4_1 : OpCodes.Ldc_I4_0);
        yield return Instruction.Create(OpCodes.Callvirt, invokeList);
        yield return Instruction.Create(OpCodes.Ldloc, b);
        yield return returns
            ? Instruction.Create(OpCodes.Callvirt, Instance(endListResult, m.ReturnType))
            : Instruction.Create(OpCodes.Callvirt, endList);
    }

    MethodReference Instance(MethodReference generic, TypeReference argument)
    {
        var gim = new GenericInstanceMethod(generic);
        gim.GenericArguments.Add(argument);
        return gim;
    }

    TypeReference Holder(TypeReference element)
    {
        var gi = new GenericInstanceType(holderOpen);
        gi.GenericArguments.Add(element);
        return gi;
    }

    static MethodReference OnInstance(MethodReference def, TypeReference declaring)
    {
        var r = new MethodReference(def.Name, def.ReturnType, declaring) { HasThis = def.HasThis, ExplicitThis = def.ExplicitThis, CallingConvention = def.CallingConvention };
        foreach (var p in def.Parameters) r.Parameters.Add(new ParameterDefinition(p.ParameterType));
        return r;
    }

    static bool Writes(ParameterDefinition p) =>
        !p.CustomAttributes.Any(a => a.AttributeType.FullName == "System.Runtime.CompilerServices.IsReadOnlyAttribute")
        && !(p.ParameterType is RequiredModifierType rm && rm.ModifierType.FullName == "System.Runtime.InteropServices.InAttribute");

    /// <summary>
    /// The typed call through the bridge, a static method of the class that is never inlined:
    /// (bridge, the member's object, its arguments) -> its result. The argument array comes from
    /// the pool and goes back after the call, also when the replacement throws; a by-reference or
    /// output argument travels in a holder whose value is written back.
    /// </summary>
    MethodReference Helper(TypeDefinition type, MethodDefinition m, string name)
    {
        bool returns = !m.IsConstructor && m.ReturnType.MetadataType != MetadataType.Void;
        var h = new MethodDefinition(name, MethodAttributes.Private | MethodAttributes.Static | MethodAttributes.HideBySig, returns ? m.ReturnType : voidType)
        {
            ImplAttributes = MethodImplAttributes.NoInlining,
        };
        h.CustomAttributes.Add(new CustomAttribute(nonUserCode));
        var b = new ParameterDefinition("bridge", ParameterAttributes.None, bridgeType);
        h.Parameters.Add(b);
        ParameterDefinition self = null;
        if (m.HasThis)
        {
            self = new ParameterDefinition("self", ParameterAttributes.None, m.DeclaringType.IsValueType ? objectType : type);
            h.Parameters.Add(self);
        }
        var ps = new List<ParameterDefinition>();
        foreach (var p in m.Parameters)
        {
            var np = new ParameterDefinition(p.Name, p.Attributes & (ParameterAttributes.Out | ParameterAttributes.In), Plain(p.ParameterType));
            h.Parameters.Add(np);
            ps.Add(np);
        }
        var il = h.Body.GetILProcessor();
        var args = new VariableDefinition(objectArray);
        h.Body.Variables.Add(args);
        h.Body.InitLocals = true;
        var holders = new VariableDefinition[ps.Count];
        il.Emit(OpCodes.Ldc_I4, ps.Count + (self != null ? 1 : 0));
        il.Emit(OpCodes.Call, rent);
        il.Emit(OpCodes.Stloc, args);
        for (int i = 0; i < ps.Count; i++)
        {
            if (ps[i].ParameterType is not ByReferenceType br) continue;
            var element = br.ElementType;
            var holder = Holder(element);
            holders[i] = new VariableDefinition(holder);
            h.Body.Variables.Add(holders[i]);
            if (ps[i].IsOut && !ps[i].IsIn)
            {
                il.Emit(OpCodes.Newobj, OnInstance(holderEmptyCtor, holder));
            }
            else
            {
                il.Emit(OpCodes.Ldarg, ps[i]);
                il.Emit(OpCodes.Ldobj, element);
                il.Emit(OpCodes.Newobj, OnInstance(holderCtor, holder));
            }
            il.Emit(OpCodes.Stloc, holders[i]);
        }
        VariableDefinition value = returns ? new VariableDefinition(m.ReturnType) : null;
        if (value != null) h.Body.Variables.Add(value);
        var tryStart = Instruction.Create(OpCodes.Nop);
        il.Append(tryStart);
        int k = 0;
        if (self != null)
        {
            il.Emit(OpCodes.Ldloc, args);
            il.Emit(OpCodes.Ldc_I4, k++);
            il.Emit(OpCodes.Ldarg, self);
            il.Emit(OpCodes.Stelem_Ref);
        }
        for (int i = 0; i < ps.Count; i++)
        {
            il.Emit(OpCodes.Ldloc, args);
            il.Emit(OpCodes.Ldc_I4, k++);
            if (holders[i] != null) il.Emit(OpCodes.Ldloc, holders[i]);
            else
            {
                il.Emit(OpCodes.Ldarg, ps[i]);
                if (ps[i].ParameterType.IsValueType || ps[i].ParameterType is GenericParameter) il.Emit(OpCodes.Box, ps[i].ParameterType);
            }
            il.Emit(OpCodes.Stelem_Ref);
        }
        il.Emit(OpCodes.Ldarg, b);
        il.Emit(OpCodes.Ldloc, args);
        il.Emit(OpCodes.Callvirt, call);
        if (value != null)
        {
            il.Emit(OpCodes.Call, Instance(result, m.ReturnType));
            il.Emit(OpCodes.Stloc, value);
        }
        else il.Emit(OpCodes.Pop);
        for (int i = 0; i < ps.Count; i++)
        {
            if (holders[i] == null || !Writes(m.Parameters[i])) continue;
            var element = ((ByReferenceType)ps[i].ParameterType).ElementType;
            il.Emit(OpCodes.Ldarg, ps[i]);
            il.Emit(OpCodes.Ldloc, holders[i]);
            il.Emit(OpCodes.Ldfld, new FieldReference(holderValue.Name, holderValue.FieldType, holders[i].VariableType));
            il.Emit(OpCodes.Stobj, element);
        }
        var end = value != null ? Instruction.Create(OpCodes.Ldloc, value) : Instruction.Create(OpCodes.Nop);
        var leave = Instruction.Create(OpCodes.Leave, end);
        il.Append(leave);
        var handlerStart = Instruction.Create(OpCodes.Ldloc, args);
        il.Append(handlerStart);
        il.Emit(OpCodes.Call, giveBack);
        il.Emit(OpCodes.Endfinally);
        il.Append(end);
        il.Emit(OpCodes.Ret);
        h.Body.ExceptionHandlers.Add(new ExceptionHandler(ExceptionHandlerType.Finally)
        {
            TryStart = tryStart,
            TryEnd = handlerStart,
            HandlerStart = handlerStart,
            HandlerEnd = end,
        });
        h.Body.OptimizeMacros();
        type.Methods.Add(h);
        return h;
    }
}
