/*
 * Generates the Lua entry function of one event and lists it among the declaration's members.
 * WriteDeclaration calls WriteEvent for a name that matches only an event; Use classifies the
 * event's type, and Lambda wraps the Lua function in a delegate of that type. Removing a handler
 * needs the delegate that was added, so the generated code stores it in env.Events with the Lua
 * function and looks it up again on "-".
 */
using System.Text;
using Microsoft.CodeAnalysis;

namespace LuaBindingGenerator;

// Events: one function per event, called as obj:Event("+", f) to add a Lua function and obj:Event("-", f)
// to remove it again; the interpreter keeps what was added, to release it with the holder or before it closes.
public sealed partial class LuaBindingGenerator
{
    private sealed partial class Writer
    {
        private void WriteEvent(StringBuilder w, Declaration d, IEventSymbol evt, string lua, SelfKind selfKind)
        {
            string name = d.Type.Name + "." + lua;
            var use = Use(evt.Type, evt.NullableAnnotation, name);
            // Both accessors have to be reachable, since every generated function contains an add
            // and a remove.
            if (use.Kind != Kind.Delegate || evt.AddMethod is not { } add || !Accessible(add) || evt.RemoveMethod is not { } remove || !Accessible(remove))
            {
                Report(UnsupportedType, d.Location, name, use.Kind == Kind.Unsupported ? use.Why : "an event Lua can not add a function to");
                return;
            }
            bool isStatic = evt.IsStatic;
            if (!isStatic && selfKind != SelfKind.Object)
            {
                Report(UnsupportedType, d.Location, name, "an event of a value crossing by copy would be added to the copy");
                return;
            }
            string full = Full(d.Type);
            string handler = Full(evt.Type);
            string target = isStatic ? full + "." + evt.Name : "self." + evt.Name;
            // Handlers of a static event are stored under a null holder.
            string holder = isStatic ? "null" : "self";
            // The object arrives as a parameter, so this static lambda captures nothing.
            string removeFrom = isStatic
                ? $"static (_, h) => {full}.{evt.Name} -= ({handler})h"
                : $"static (o, h) => (({full})o!).{evt.Name} -= ({handler})h";
            // With an instance event the object fills slot 1, so op is at 2 and the handler at 3;
            // for a static event they are at 1 and 2. Messages say argument 1 and 2 in both cases.
            int o = isStatic ? 0 : 1;
            string fn = (isStatic ? "SV_" : "V_") + Sanitize(lua);

            // The static field keeps the delegate from being collected while native Lua holds its
            // function pointer.
            w.AppendLine($"        internal static readonly global::KeraLua.LuaFunction F_{fn} = {fn};");
            w.AppendLine($"        private static int {fn}(global::System.IntPtr l)");
            w.AppendLine("        {");
            w.AppendLine("            var s = LuaState.FromIntPtr(l);");
            w.AppendLine("            var env = LB.Env(s);");
            if (!isStatic && selfKind == SelfKind.Object)
                w.AppendLine($"            if (!LB.ReadObject<{full}>(env, s, 1, false, out var self)) return LB.SelfFail(s, \"{name}\", \"{d.Type.Name}\");");
            w.AppendLine("            string? why = null;");
            // The loop runs once; it exists so that a failed check can set why and break to the
            // LB.Fail call below it.
            w.AppendLine("            do");
            w.AppendLine("            {");
            w.AppendLine($"                if (!LB.ReadString(s, {o + 1}, false, out string? op) || op is not (\"+\" or \"-\")) {{ why = \"argument 1 (op) must be \\\"+\\\" or \\\"-\\\", got \" + LB.Describe(s, {o + 1}); break; }}");
            w.AppendLine($"                if (env is null || s.Type({o + 2}) != global::KeraLua.LuaType.Function) {{ why = \"argument 2 (handler) must be a function, got \" + LB.Describe(s, {o + 2}); break; }}");
            w.AppendLine("                if (op == \"-\")");
            w.AppendLine("                {");
            // When Take finds no entry for this function, nothing is removed and the call still
            // returns without an error.
            w.AppendLine($"                    if (env.Events.Take({holder}, \"{lua}\", s, {o + 2}) is {{ }} added)");
            w.AppendLine("                    {");
            w.AppendLine($"                        try {{ {target} -= ({handler})added.Handler; }}");
            w.AppendLine($"                        catch (global::System.Exception e) {{ return LB.Thrown(s, \"{name}\", e); }}");
            // The Lua reference is released even when the remove accessor throws, as Take has
            // already handed it over.
            w.AppendLine("                        finally { added.Function.Dispose(); }");
            w.AppendLine("                    }");
            w.AppendLine("                    return 0;");
            w.AppendLine("                }");
            // The result needs no check: the slot was already found to hold a function and env to
            // be non-null.
            w.AppendLine($"                LB.ReadRef(env, s, {o + 2}, false, out global::LuaCore.LuaRef? f);");
            w.AppendLine($"                {handler} h = {Lambda(use, "f!")};");
            // Recorded only after the add succeeds; if it throws, the reference is disposed and no
            // entry is left behind.
            w.AppendLine($"                try {{ {target} += h; }}");
            w.AppendLine($"                catch (global::System.Exception e) {{ f!.Dispose(); return LB.Thrown(s, \"{name}\", e); }}");
            w.AppendLine($"                env.Events.Add({holder}, \"{lua}\", f!, h, {removeFrom});");
            w.AppendLine("                return 0;");
            w.AppendLine("            } while (false);");
            w.AppendLine($"            return LB.Fail(s, \"{name}: \" + why);");
            w.AppendLine("        }");
            w.AppendLine();
            // Registered as a method with no results and a fixed count of passed values: 3 for an
            // instance event, 2 for a static one.
            d.Members.Add((lua, "Method", isStatic, "F_" + fn, 0, o + 2));
        }
    }
}
