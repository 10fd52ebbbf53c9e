using System.Reflection;
using Qz.Ondra;
using Qz.tool;
using Velmor.Engine;

namespace Qz.Hotfix;

/// <summary>
/// The registration text of a package (the setting "dyconfig") and the domain registrations an
/// install makes with it. Sections: "[RM]" method delegates (1 to 10 parameter types), "[RF]"
/// function delegates (1 to 11 types, the last the result), "[RD]" converters from the general
/// action or function to a named callback type. Lines are trimmed; empty lines and "--" comments
/// are skipped; entries of other sections are ignored. The text is not covered by the package's
/// signature, so a line that does not resolve is logged and skipped: it never gets a signed
/// package refused. Type names resolve through <see cref="TypeCollection"/>, then the patch
/// layer's registry (the basic short names such as "string", the patch's own classes). .NET code needs none of these to run: they only record what the package asks for.
/// </summary>
[Patchable]
public class QzILRegister
{
    public const string Tag = "QzILRegister";

    public static readonly char[] split = { '|', ',' };

    public readonly string config;
    public PatchDomain appdomain;
    public MethodInfo[] RegisterMethodDelegate;
    public MethodInfo[] RegisterFunctionDelegate;
    public MethodInfo RegisterDelegateConvertor;
    public string opt = "";
    public readonly Strategy<string, string, int> strategy;

    public QzILRegister(string text)
    {
        strategy = new Strategy<string, string, int>(_ => -1);
        if (string.IsNullOrEmpty(text)) return;
        config = text;
        strategy.Regist("[RM]", RegistMethod);
        strategy.Regist("[RF]", RegistFunction);
        strategy.Regist("[RD]", RegistConvertor);
    }

    /// <summary>Keeps the domain and collects its registration operations.</summary>
    public void RegistApp(PatchDomain domain)
    {
        appdomain = domain;
        RegisterMethodDelegate = new MethodInfo[10];
        RegisterFunctionDelegate = new MethodInfo[11];
        foreach (var m in typeof(PatchDelegateManager).GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name == "RegisterMethodDelegate") RegisterMethodDelegate[m.GetGenericArguments().Length - 1] = m;
            else if (m.Name == "RegisterFunctionDelegate") RegisterFunctionDelegate[m.GetGenericArguments().Length - 1] = m;
            else if (m.Name == "RegisterDelegateConvertor") RegisterDelegateConvertor = m;
        }
    }

    /// <summary>Registers the adaptors for patch classes standing for an <see cref="OndraHandle"/> or a <see cref="QzRefType"/>.</summary>
    public void RegistCBA()
    {
        appdomain.RegisterCrossBindingAdaptor(new OndraHandleAdaptor());
        appdomain.RegisterCrossBindingAdaptor(new QzRefTypeAdaptor());
    }

    /// <summary>Applies the text, line by line (the argument is not used; the kept domain serves).</summary>
    public void RegistIL(PatchDomain domain)
    {
        if (string.IsNullOrEmpty(config)) return;
        foreach (var raw in config.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("--", StringComparison.Ordinal)) continue;
            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                opt = line;
                continue;
            }
            try
            {
                strategy.Excute(opt, line);
            }
            catch (Exception e)
            {
                var why = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                Log.Warning("QzILRegister: skipped the registration line \"" + line + "\" (" + why.Message + ")");
            }
        }
    }

    int RegistMethod(string entry)
    {
        var types = Resolve(entry);
        RegisterMethodDelegate[types.Length - 1].MakeGenericMethod(types).Invoke(appdomain.DelegateManager, null);
        return 0;
    }

    int RegistFunction(string entry)
    {
        var types = Resolve(entry);
        RegisterFunctionDelegate[types.Length - 1].MakeGenericMethod(types).Invoke(appdomain.DelegateManager, null);
        return 0;
    }

    int RegistConvertor(string entry)
    {
        var type = ReflectionTool.ParseDelgateType(entry);
        if (type == null || !typeof(Delegate).IsAssignableFrom(type))
            throw new ArgumentException("[RD] " + entry + " names no callback type");
        var general = ReflectionTool.TransSystemDelgateType(type);
        RegisterDelegateConvertor.MakeGenericMethod(type).Invoke(appdomain.DelegateManager, new object[] { MakeGenDelegate(type, general) });
        return 0;
    }

    static Type[] Resolve(string entry)
    {
        var parts = entry.Split(split);
        var types = new Type[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            types[i] = TypeCollection.Get(parts[i]) ?? PatchTypes.Get(parts[i]) ?? throw new ArgumentException("type:" + parts[i] + " not find!");
        return types;
    }

    /// <summary>A converter: wraps a general delegate in a <see cref="QzDelegateProxy"/> and answers its callback of <paramref name="type"/>.</summary>
    public static Func<Delegate, Delegate> MakeGenDelegate(Type type, Type type_sys) =>
        d => new QzDelegateProxy(d).GetDelegate(type, type_sys);
}

/// <summary>Lets a patch object stand for an <see cref="OndraHandle"/>: answers go to its "GetReciever" and "OnResponse".</summary>
public sealed class OndraHandleAdaptor : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(OndraHandle);
    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(PatchDomain domain, object instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : OndraHandle
    {
        public readonly object instance;
        public readonly PatchDomain appdomain;
        MethodInfo mGetRecieverMethod;
        bool mGetRecieverMethodGot;
        MethodInfo mOnResponseMethod;
        bool mOnResponseMethodGot;

        public Adaptor(PatchDomain domain, object instance) : base(false)
        {
            appdomain = domain;
            this.instance = instance;
            OndraInteraction.Regist(this);
        }

        const BindingFlags Flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

        public override string GetReciever()
        {
            if (!mGetRecieverMethodGot)
            {
                var t = instance?.GetType();
                mGetRecieverMethod = t?.GetMethod("GetReciever", Flags, null, Type.EmptyTypes, null)
                    ?? t?.GetMethod("Qz.Ondra.OndraHandle.GetReciever", Flags, null, Type.EmptyTypes, null);
                mGetRecieverMethodGot = true;
            }
            if (mGetRecieverMethod == null) return null;
            return (string)mGetRecieverMethod.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, null, null);
        }

        public override void OnResponse(System.Collections.IDictionary result, string error)
        {
            if (!mOnResponseMethodGot)
            {
                var t = instance?.GetType();
                mOnResponseMethod = t?.GetMethods(Flags).FirstOrDefault(m => m.Name == "OnResponse" && m.GetParameters().Length == 2)
                    ?? t?.GetMethods(Flags).FirstOrDefault(m => m.Name == "Qz.Ondra.OndraHandle.OnResponse" && m.GetParameters().Length == 2);
                mOnResponseMethodGot = true;
            }
            mOnResponseMethod?.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, new object[] { result, error }, null);
        }
    }
}

/// <summary>Lets a patch object stand for a <see cref="QzRefType"/> (which has no virtual operations).</summary>
public sealed class QzRefTypeAdaptor : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(QzRefType);
    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateCLRInstance(PatchDomain domain, object instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : QzRefType
    {
        public new readonly object instance;
        public readonly PatchDomain appdomain;

        public Adaptor(PatchDomain domain, object instance)
        {
            appdomain = domain;
            this.instance = instance;
        }
    }
}
