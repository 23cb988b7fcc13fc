using System.Security.Cryptography;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;

namespace Plink.AetherPatch;

/// <summary>
/// Makes the copy of Aether.Physics2D the game ships: the same library, except that its
/// time-of-impact pass stops allocating. Each swept pair used to build two distance proxies,
/// each with a fresh vertex array, and each time-of-impact event a two-body array. The patched
/// pass fills arrays kept by the world instead, writing every element, so the solver reads the
/// same numbers as before and results stay bit-identical. Only one exact build of the library is
/// accepted: anything else stops the build rather than ship an unpatched or wrongly patched dll.
/// </summary>
public static class Program
{
    /// <summary>SHA-256 of lib/net8.0/Aether.Physics2D.dll in the Aether.Physics2D 2.2.0 package.</summary>
    public const string ExpectedSha256 = "a35c71a9baca513c0b50bbe29ebced17719de0349115c4c32a88f6f09ae0c121";

    // Vertex arrays kept per length; a polygon has at most Settings.MaxPolygonVertices (8 by
    // default). A longer one still gets a fresh array, as before.
    private const int KeptLengths = 17;

    // Contacts a new world starts with in its pool: more than any level has alive at once.
    private const int ReservedContacts = 64;

    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Plink.AetherPatch <Aether.Physics2D.dll> <patched output.dll>");
            return 2;
        }
        try
        {
            Patch(args[0], args[1]);
            Console.WriteLine($"Plink.AetherPatch: wrote {args[1]}");
            return 0;
        }
        catch (PatchException e)
        {
            // MSBuild shows "error :" lines as build errors.
            Console.Error.WriteLine($"error : Plink.AetherPatch: {e.Message}");
            return 1;
        }
    }

    public static void Patch(string input, string output)
    {
        string sha = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(input)));
        if (sha != ExpectedSha256)
            throw new PatchException($"{input} is not the Aether.Physics2D 2.2.0 (lib/net8.0) this patch was written for (SHA-256 {sha}). Review tools/Plink.AetherPatch against the new version before updating the hash.");

        using var module = ModuleDefinition.ReadModule(input, new ReaderParameters { InMemory = true });
        if (module.Assembly.Name.Name != "Aether.Physics2D" || module.Assembly.Name.Version != new Version(2, 2, 0, 0))
            throw new PatchException($"unexpected assembly {module.Assembly.Name.FullName}");

        TypeDefinition world = Type(module, "nkast.Aether.Physics2D.Dynamics.World");
        TypeDefinition toiInput = Type(module, "nkast.Aether.Physics2D.Collision.TOIInput");
        TypeDefinition proxy = Type(module, "nkast.Aether.Physics2D.Collision.DistanceProxy");
        TypeDefinition body = Type(module, "nkast.Aether.Physics2D.Dynamics.Body");
        TypeDefinition vector2 = Type(module, "nkast.Aether.Physics2D.Common.Vector2");

        MethodDefinition solveToi = One(world.Methods, m => m.Name == "SolveTOI" && !m.IsStatic, "World.SolveTOI");
        MethodDefinition proxyCtor = One(proxy.Methods, m => m.IsConstructor && !m.IsStatic && m.Parameters.Count == 2
            && m.Parameters[0].ParameterType.FullName == "nkast.Aether.Physics2D.Collision.Shapes.Shape"
            && m.Parameters[1].ParameterType.FullName == "System.Int32", "DistanceProxy(Shape, int)");
        One(proxy.Fields, f => f.Name == "Vertices" && f.FieldType.FullName == vector2.FullName + "[]", "DistanceProxy.Vertices");
        FieldDefinition worldInput = One(world.Fields, f => f.Name == "_input" && f.FieldType == toiInput, "World._input");
        MethodDefinition inputCtor = One(toiInput.Methods, m => m.IsConstructor && !m.IsStatic && m.Parameters.Count == 0, "TOIInput()");
        Instruction inputRet = inputCtor.Body.Instructions[^1];
        if (inputRet.OpCode != OpCodes.Ret || inputCtor.Body.Instructions.Count(i => i.OpCode == OpCodes.Ret) != 1)
            throw new PatchException("TOIInput() does not end in its only ret");

        // Everything the pass reuses belongs to the world's TOIInput and is made with it, so a
        // step allocates nothing, not even the first time.
        var vertexArray = new ArrayType(vector2);
        var keptVertices = new ArrayType(vertexArray);
        MethodDefinition rent = AddRent(module, proxy, vertexArray, vector2);
        MethodDefinition keptArrays = AddKeptArrays(module, proxy, vertexArray, vector2);
        MethodDefinition fill = AddFill(module, proxy, proxyCtor, vertexArray, vector2, rent);
        ILProcessor init = inputCtor.Body.GetILProcessor();

        // The two proxies: `_input.ProxyX = new DistanceProxy(shape, child)` becomes
        // `TOIInput.PlinkSetProxyX(_input, shape, child)`, which fills ProxyX in place.
        foreach (string name in new[] { "ProxyA", "ProxyB" })
        {
            FieldDefinition target = One(toiInput.Fields, f => f.Name == name && f.FieldType == proxy, $"TOIInput.{name}");
            var kept = new FieldDefinition($"_plinkVertices{name[^1]}", FieldAttributes.Assembly | FieldAttributes.InitOnly, keptVertices);
            toiInput.Fields.Add(kept);
            init.InsertBefore(inputRet, init.Create(OpCodes.Ldarg_0));
            init.InsertBefore(inputRet, init.Create(OpCodes.Call, keptArrays));
            init.InsertBefore(inputRet, init.Create(OpCodes.Stfld, kept));
            MethodDefinition set = AddSetProxy(module, toiInput, target, kept, fill);

            Instruction site = One(solveToi.Body.Instructions, i => i.OpCode == OpCodes.Newobj && i.Operand == proxyCtor
                && i.Next is { OpCode.Code: Code.Stfld } s && s.Operand == target, $"`{name} = new DistanceProxy(...)` in SolveTOI");
            Instruction store = site.Next;
            site.OpCode = OpCodes.Call;
            site.Operand = set;
            Retarget(solveToi.Body, store, store.Next);
            solveToi.Body.Instructions.Remove(store);
        }

        // The pair of bodies a time-of-impact event walks: `new Body[2] { a, b }` becomes the
        // kept array, which the same initialiser then fills.
        Instruction pair = One(solveToi.Body.Instructions, i => i.OpCode == OpCodes.Newarr && i.Operand == body
            && i.Previous.OpCode == OpCodes.Ldc_I4_2, "`new Body[2]` in SolveTOI");
        var keptPair = new FieldDefinition("_plinkToiPair", FieldAttributes.Assembly | FieldAttributes.InitOnly, new ArrayType(body));
        toiInput.Fields.Add(keptPair);
        init.InsertBefore(inputRet, init.Create(OpCodes.Ldarg_0));
        init.InsertBefore(inputRet, init.Create(OpCodes.Ldc_I4_2));
        init.InsertBefore(inputRet, init.Create(OpCodes.Newarr, body));
        init.InsertBefore(inputRet, init.Create(OpCodes.Stfld, keptPair));
        MethodDefinition getPair = AddGetPair(module, world, worldInput, keptPair);
        pair.Previous.OpCode = OpCodes.Ldarg_0;
        pair.OpCode = OpCodes.Call;
        pair.Operand = getPair;

        // Contacts come from the contact manager's pool and go back to it when they end; only a
        // new peak of live contacts makes one. A world starts with a stock of them, so the steps
        // of an attempt do not have to.
        TypeDefinition contact = Type(module, "nkast.Aether.Physics2D.Dynamics.Contacts.Contact");
        TypeDefinition contactManager = Type(module, "nkast.Aether.Physics2D.Dynamics.ContactManager");
        FieldDefinition pool = One(contactManager.Fields, f => f.Name == "_contactPoolList", "ContactManager._contactPoolList");
        MethodDefinition managerCtor = One(contactManager.Methods, m => m.IsConstructor && !m.IsStatic, "ContactManager constructor");
        Instruction managerRet = managerCtor.Body.Instructions[^1];
        if (managerRet.OpCode != OpCodes.Ret || managerCtor.Body.Instructions.Count(i => i.OpCode == OpCodes.Ret) != 1)
            throw new PatchException("the ContactManager constructor does not end in its only ret");
        MethodDefinition reserve = AddReserve(module, contact, pool.FieldType);
        ILProcessor managerInit = managerCtor.Body.GetILProcessor();
        managerInit.InsertBefore(managerRet, managerInit.Create(OpCodes.Ldarg_0));
        managerInit.InsertBefore(managerRet, managerInit.Create(OpCodes.Ldfld, pool));
        managerInit.InsertBefore(managerRet, managerInit.Create(OpCodes.Ldc_I4, ReservedContacts));
        managerInit.InsertBefore(managerRet, managerInit.Create(OpCodes.Call, reserve));

        Verify(solveToi, proxyCtor, body);

        string dir = Path.GetDirectoryName(Path.GetFullPath(output))!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, $".{Path.GetFileName(output)}.{Environment.ProcessId}.tmp");
        module.Write(temp, new WriterParameters { DeterministicMvid = true });
        // Two builds may patch at once; each replaces the file whole.
        File.Move(temp, output, overwrite: true);
    }

    // `static Vector2[] PlinkRent(int n, Vector2[][] kept)`: the kept array of length n; a fresh
    // one when n is past the kept lengths (or negative, which throws as before).
    private static MethodDefinition AddRent(ModuleDefinition module, TypeDefinition owner, ArrayType vertexArray, TypeDefinition vector2)
    {
        var m = new MethodDefinition("PlinkRent", MethodAttributes.Assembly | MethodAttributes.Static | MethodAttributes.HideBySig, vertexArray);
        m.Parameters.Add(new ParameterDefinition("n", ParameterAttributes.None, module.TypeSystem.Int32));
        m.Parameters.Add(new ParameterDefinition("kept", ParameterAttributes.None, new ArrayType(vertexArray)));
        ILProcessor il = m.Body.GetILProcessor();
        Instruction fresh = il.Create(OpCodes.Ldarg_0);
        il.Append(il.Create(OpCodes.Ldarg_0));
        il.Append(il.Create(OpCodes.Ldarg_1));
        il.Append(il.Create(OpCodes.Ldlen));
        il.Append(il.Create(OpCodes.Conv_I4));
        il.Append(il.Create(OpCodes.Bge_Un, fresh));
        il.Append(il.Create(OpCodes.Ldarg_1));
        il.Append(il.Create(OpCodes.Ldarg_0));
        il.Append(il.Create(OpCodes.Ldelem_Ref));
        il.Append(il.Create(OpCodes.Ret));
        il.Append(fresh);
        il.Append(il.Create(OpCodes.Newarr, vector2));
        il.Append(il.Create(OpCodes.Ret));
        owner.Methods.Add(m);
        return m;
    }

    // `static Vector2[][] PlinkKeptArrays()`: one vertex array of each length 0 to KeptLengths - 1.
    private static MethodDefinition AddKeptArrays(ModuleDefinition module, TypeDefinition owner, ArrayType vertexArray, TypeDefinition vector2)
    {
        var m = new MethodDefinition("PlinkKeptArrays", MethodAttributes.Assembly | MethodAttributes.Static | MethodAttributes.HideBySig, new ArrayType(vertexArray));
        m.Body.InitLocals = true;
        m.Body.Variables.Add(new VariableDefinition(new ArrayType(vertexArray)));
        m.Body.Variables.Add(new VariableDefinition(module.TypeSystem.Int32));
        ILProcessor il = m.Body.GetILProcessor();
        Instruction test = il.Create(OpCodes.Ldloc_1);
        Instruction body = il.Create(OpCodes.Ldloc_0);
        il.Append(il.Create(OpCodes.Ldc_I4, KeptLengths));
        il.Append(il.Create(OpCodes.Newarr, vertexArray));
        il.Append(il.Create(OpCodes.Stloc_0));
        il.Append(il.Create(OpCodes.Ldc_I4_0));
        il.Append(il.Create(OpCodes.Stloc_1));
        il.Append(il.Create(OpCodes.Br, test));
        il.Append(body);
        il.Append(il.Create(OpCodes.Ldloc_1));
        il.Append(il.Create(OpCodes.Ldloc_1));
        il.Append(il.Create(OpCodes.Newarr, vector2));
        il.Append(il.Create(OpCodes.Stelem_Ref));
        il.Append(il.Create(OpCodes.Ldloc_1));
        il.Append(il.Create(OpCodes.Ldc_I4_1));
        il.Append(il.Create(OpCodes.Add));
        il.Append(il.Create(OpCodes.Stloc_1));
        il.Append(test);
        il.Append(il.Create(OpCodes.Ldc_I4, KeptLengths));
        il.Append(il.Create(OpCodes.Blt, body));
        il.Append(il.Create(OpCodes.Ldloc_0));
        il.Append(il.Create(OpCodes.Ret));
        owner.Methods.Add(m);
        return m;
    }

    // `static void PlinkFill(ref DistanceProxy proxy, Shape shape, int index, Vector2[][] kept)`:
    // the constructor's own code, run on an existing proxy, taking its vertex array from `kept`.
    // A struct constructor's `this` is a reference to the struct, so the code carries over as it is.
    private static MethodDefinition AddFill(ModuleDefinition module, TypeDefinition owner, MethodDefinition ctor, ArrayType vertexArray, TypeDefinition vector2, MethodDefinition rent)
    {
        var m = new MethodDefinition("PlinkFill", MethodAttributes.Assembly | MethodAttributes.Static | MethodAttributes.HideBySig, module.TypeSystem.Void);
        m.Parameters.Add(new ParameterDefinition("proxy", ParameterAttributes.None, new ByReferenceType(owner)));
        m.Parameters.Add(new ParameterDefinition("shape", ParameterAttributes.None, ctor.Parameters[0].ParameterType));
        m.Parameters.Add(new ParameterDefinition("index", ParameterAttributes.None, ctor.Parameters[1].ParameterType));
        m.Parameters.Add(new ParameterDefinition("kept", ParameterAttributes.None, new ArrayType(vertexArray)));
        MethodBody src = ctor.Body;
        if (src.HasExceptionHandlers) throw new PatchException("DistanceProxy(Shape, int) has exception handlers");
        m.Body.InitLocals = src.InitLocals;
        foreach (VariableDefinition v in src.Variables) m.Body.Variables.Add(new VariableDefinition(v.VariableType));

        var map = new Dictionary<Instruction, Instruction>();
        var copies = new List<Instruction>();
        int arrays = 0;
        foreach (Instruction i in src.Instructions)
        {
            Instruction copy;
            if (i.OpCode == OpCodes.Newarr && i.Operand == vector2)
            {
                // The length is on the stack; add `kept` and rent instead of allocating.
                copy = Instruction.Create(OpCodes.Ldarg_3);
                copies.Add(copy);
                copies.Add(Instruction.Create(OpCodes.Call, rent));
                arrays++;
            }
            else
            {
                if (i.OpCode == OpCodes.Newarr || i.OpCode == OpCodes.Newobj || i.OpCode.Code is Code.Ldarg or Code.Ldarg_S or Code.Ldarga or Code.Ldarga_S or Code.Starg or Code.Starg_S)
                    throw new PatchException($"DistanceProxy(Shape, int) has an instruction this patch does not expect: {i}");
                copy = Instruction.Create(OpCodes.Nop);
                copy.OpCode = i.OpCode;
                copy.Operand = i.Operand is VariableDefinition v ? m.Body.Variables[v.Index] : i.Operand;
                copies.Add(copy);
            }
            map[i] = copy;
        }
        // Circle, polygon, chain, edge and the empty default.
        if (arrays != 5) throw new PatchException($"DistanceProxy(Shape, int) makes {arrays} vertex arrays, 5 expected");
        foreach (Instruction c in copies)
        {
            if (c.Operand is Instruction target) c.Operand = map[target];
            else if (c.Operand is Instruction[] targets) c.Operand = targets.Select(t => map[t]).ToArray();
            m.Body.Instructions.Add(c);
        }
        // Short branches may no longer reach; let Cecil pick the forms again.
        m.Body.SimplifyMacros();
        m.Body.OptimizeMacros();
        owner.Methods.Add(m);
        return m;
    }

    // `static void PlinkSetProxyX(TOIInput input, Shape shape, int index)`: fills input.ProxyX in
    // place from the arrays kept for X. A and B keep separate arrays, since both may have the same length.
    private static MethodDefinition AddSetProxy(ModuleDefinition module, TypeDefinition owner, FieldDefinition target, FieldDefinition kept, MethodDefinition fill)
    {
        var m = new MethodDefinition($"PlinkSet{target.Name}", MethodAttributes.Assembly | MethodAttributes.Static | MethodAttributes.HideBySig, module.TypeSystem.Void);
        m.Parameters.Add(new ParameterDefinition("input", ParameterAttributes.None, owner));
        m.Parameters.Add(new ParameterDefinition("shape", ParameterAttributes.None, fill.Parameters[1].ParameterType));
        m.Parameters.Add(new ParameterDefinition("index", ParameterAttributes.None, module.TypeSystem.Int32));
        ILProcessor il = m.Body.GetILProcessor();
        il.Append(il.Create(OpCodes.Ldarg_0));
        il.Append(il.Create(OpCodes.Ldflda, target));
        il.Append(il.Create(OpCodes.Ldarg_1));
        il.Append(il.Create(OpCodes.Ldarg_2));
        il.Append(il.Create(OpCodes.Ldarg_0));
        il.Append(il.Create(OpCodes.Ldfld, kept));
        il.Append(il.Create(OpCodes.Call, fill));
        il.Append(il.Create(OpCodes.Ret));
        owner.Methods.Add(m);
        return m;
    }

    // `static Body[] PlinkToiPair(World world)`: world._input's two-body array.
    private static MethodDefinition AddGetPair(ModuleDefinition module, TypeDefinition owner, FieldDefinition input, FieldDefinition kept)
    {
        var m = new MethodDefinition("PlinkToiPair", MethodAttributes.Assembly | MethodAttributes.Static | MethodAttributes.HideBySig, kept.FieldType);
        m.Parameters.Add(new ParameterDefinition("world", ParameterAttributes.None, owner));
        ILProcessor il = m.Body.GetILProcessor();
        il.Append(il.Create(OpCodes.Ldarg_0));
        il.Append(il.Create(OpCodes.Ldfld, input));
        il.Append(il.Create(OpCodes.Ldfld, kept));
        il.Append(il.Create(OpCodes.Ret));
        owner.Methods.Add(m);
        return m;
    }

    // `static void PlinkReserve(ContactListHead pool, int n)`: n contacts made as a contact is
    // when it ends (no fixtures), pushed onto the pool the way ContactManager.Destroy pushes them.
    private static MethodDefinition AddReserve(ModuleDefinition module, TypeDefinition contact, TypeReference poolType)
    {
        MethodDefinition ctor = One(contact.Methods, m => m.IsConstructor && !m.IsStatic && m.Parameters.Count == 4
            && m.Parameters[0].ParameterType.FullName == "nkast.Aether.Physics2D.Dynamics.Fixture"
            && m.Parameters[1].ParameterType.FullName == "System.Int32", "Contact(Fixture, int, Fixture, int)");
        PropertyDefinition next = One(contact.Properties, p => p.Name == "Next" && p.PropertyType == contact && p.SetMethod != null, "Contact.Next");
        var m = new MethodDefinition("PlinkReserve", MethodAttributes.Assembly | MethodAttributes.Static | MethodAttributes.HideBySig, module.TypeSystem.Void);
        m.Parameters.Add(new ParameterDefinition("pool", ParameterAttributes.None, poolType));
        m.Parameters.Add(new ParameterDefinition("n", ParameterAttributes.None, module.TypeSystem.Int32));
        m.Body.InitLocals = true;
        m.Body.Variables.Add(new VariableDefinition(contact));
        ILProcessor il = m.Body.GetILProcessor();
        Instruction test = il.Create(OpCodes.Ldarg_1);
        Instruction loop = il.Create(OpCodes.Ldnull);
        il.Append(il.Create(OpCodes.Br, test));
        il.Append(loop);
        il.Append(il.Create(OpCodes.Ldc_I4_0));
        il.Append(il.Create(OpCodes.Ldnull));
        il.Append(il.Create(OpCodes.Ldc_I4_0));
        il.Append(il.Create(OpCodes.Newobj, ctor));
        il.Append(il.Create(OpCodes.Stloc_0));
        il.Append(il.Create(OpCodes.Ldloc_0));
        il.Append(il.Create(OpCodes.Ldarg_0));
        il.Append(il.Create(OpCodes.Callvirt, next.GetMethod));
        il.Append(il.Create(OpCodes.Callvirt, next.SetMethod));
        il.Append(il.Create(OpCodes.Ldarg_0));
        il.Append(il.Create(OpCodes.Ldloc_0));
        il.Append(il.Create(OpCodes.Callvirt, next.SetMethod));
        il.Append(il.Create(OpCodes.Ldarg_1));
        il.Append(il.Create(OpCodes.Ldc_I4_1));
        il.Append(il.Create(OpCodes.Sub));
        il.Append(il.Create(OpCodes.Starg_S, m.Parameters[1]));
        il.Append(test);
        il.Append(il.Create(OpCodes.Ldc_I4_0));
        il.Append(il.Create(OpCodes.Bgt, loop));
        il.Append(il.Create(OpCodes.Ret));
        contact.Methods.Add(m);
        return m;
    }

    // Branches and switch tables aimed at an instruction about to be removed go to its successor.
    private static void Retarget(MethodBody body, Instruction removed, Instruction next)
    {
        foreach (Instruction i in body.Instructions)
        {
            if (i.Operand == removed) i.Operand = next;
            else if (i.Operand is Instruction[] targets)
                for (int k = 0; k < targets.Length; k++)
                    if (targets[k] == removed) targets[k] = next;
        }
    }

    private static void Verify(MethodDefinition solveToi, MethodDefinition proxyCtor, TypeDefinition body)
    {
        foreach (Instruction i in solveToi.Body.Instructions)
        {
            if ((i.OpCode == OpCodes.Newobj && i.Operand is MethodReference { DeclaringType.Name: "DistanceProxy" })
                || (i.OpCode == OpCodes.Newarr && i.Operand == body))
                throw new PatchException($"SolveTOI still allocates after patching: {i}");
        }
        if (proxyCtor.Body.Instructions.Count(i => i.OpCode == OpCodes.Newarr) != 5)
            throw new PatchException("the DistanceProxy constructor was changed; it must stay as it is for everyone else");
    }

    private static TypeDefinition Type(ModuleDefinition module, string name) =>
        module.GetType(name) ?? throw new PatchException($"type {name} not found");

    private static T One<T>(IEnumerable<T> items, Func<T, bool> match, string what)
    {
        var found = items.Where(match).Take(2).ToList();
        if (found.Count != 1) throw new PatchException($"expected exactly one {what}, found {(found.Count == 0 ? "none" : "more")}");
        return found[0];
    }
}

public sealed class PatchException(string message) : Exception(message);
