/*
 * Turns the JSON text of a controller into an AnimatorController, or into null when an error was
 * counted. Read takes the parameters first, because states and conditions refer to them by index,
 * then the layers with their states. Transitions wait in a list until the states are known, then
 * go through ReadTransition and ReadCondition. After many errors reading goes on with a substitute
 * value or without the bad entry, so one pass can report several problems.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Brekko.Engine.Animation;

/// <summary>Reads and checks a controller document (format in <see cref="AnimationAssets"/>).</summary>
internal static partial class ControllerReader
{
    /// <summary>
    /// The operator and its value are optional only as a pair: "Grounded", "!Grounded" and "Speed
    /// &gt; 0.5" match, "Speed &gt;" does not. Whether the form suits the parameter's type is left
    /// to ReadCondition.
    /// </summary>
    [GeneratedRegex(@"^\s*(?<not>!)?\s*(?<name>[A-Za-z_][\w.]*)\s*(?:(?<op>>|<|==|!=)\s*(?<value>[-+]?[0-9]*\.?[0-9]+(?:[eE][-+]?[0-9]+)?))?\s*$")]
    private static partial Regex ConditionPattern();

    /// <summary>
    /// The clips function resolves a state's clip path; a null from it is reported as an unknown
    /// clip.
    /// </summary>
    public static AnimatorController? Read(string json, string name, Func<string, AnimationClip?> clips, ICollection<string> errors)
    {
        var r = new DocumentReader($"controller '{name}'", errors);
        using var doc = r.Parse(json);
        if (doc == null) return null;
        var root = doc.RootElement;
        if (!r.Object(root, "", "parameters", "layers")) return null;

        var parameters = new List<AnimatorParameter>();
        foreach (var p in r.Array(root, "parameters", ""))
        {
            var where = $"parameter {parameters.Count}";
            if (!r.Object(p, where, "name", "type", "default")) continue;
            var pname = r.String(p, "name", where, required: true);
            var ptype = r.String(p, "type", where, required: true);
            if (pname == null || ptype == null) continue;
            where = $"parameter '{pname}'";
            AnimatorParameterType type;
            switch (ptype)
            {
                case "float": type = AnimatorParameterType.Float; break;
                case "int": type = AnimatorParameterType.Int; break;
                case "bool": type = AnimatorParameterType.Bool; break;
                case "trigger": type = AnimatorParameterType.Trigger; break;
                // The parameter is left out of the list, so conditions that name it are reported
                // as well.
                default: r.Error(where, $"unknown type '{ptype}' (float, int, bool or trigger)"); continue;
            }
            var def = 0f;
            if (p.TryGetProperty("default", out _))
            {
                // Every kind is stored as a float, so true becomes 1 and false 0; without a
                // default the value stays 0.
                if (type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger) def = r.Bool(p, "default", where) == true ? 1f : 0f;
                else def = r.Number(p, "default", where) ?? 0f;
                if (type == AnimatorParameterType.Int && def != MathF.Round(def)) r.Error(where, "an int default must be whole");
            }
            if (parameters.Any(x => x.Name == pname)) { r.Error(where, "is declared twice"); continue; }
            var param = new AnimatorParameter(pname, type, def);
            // AnimatorController also maps ids to indices, where a second parameter with the same
            // id would replace the first, so differing names with equal ids are refused.
            var clash = parameters.FirstOrDefault(x => x.Id == param.Id);
            if (clash != null) r.Error(where, $"has the same id as '{clash.Name}'; rename one");
            parameters.Add(param);
        }

        var layers = new List<AnimatorLayer>();
        // State is -1 for a layer's any-state list. The stored elements belong to the parsed
        // document, which stays undisposed until Read returns.
        var pendingTransitions = new List<(JsonElement El, string Where, int Layer, int State)>();
        var li = 0;
        foreach (var l in r.Array(root, "layers", ""))
        {
            var where = $"layer {li++}";
            if (!r.Object(l, where, "name", "weight", "blend", "mask", "default", "states", "anyState")) continue;
            // A missing name becomes empty rather than skipping the layer, so its states are still
            // checked.
            var lname = r.String(l, "name", where, required: true) ?? "";
            where = $"layer '{lname}'";
            if (layers.Any(x => x.Name == lname)) r.Error(where, "is declared twice");
            var weight = r.Number(l, "weight", where) ?? 1f;
            if (weight is < 0f or > 1f) r.Error(where, "'weight' must be between 0 and 1");
            var blendText = r.String(l, "blend", where, required: false) ?? "override";
            // Null marks an unknown word; the layer is then built with Override so that checking
            // can go on.
            var blend = blendText switch { "override" => LayerBlend.Override, "additive" => LayerBlend.Additive, _ => (LayerBlend?)null };
            if (blend == null) r.Error(where, $"unknown blend '{blendText}' (override or additive)");
            var mask = r.Strings(l, "mask", where);

            var states = new List<AnimatorState>();
            foreach (var s in r.Array(l, "states", where))
            {
                var sw = $"{where} state {states.Count}";
                if (!r.Object(s, sw, "name", "clip", "speed", "speedParameter", "loop", "handlers", "transitions")) continue;
                var sname = r.String(s, "name", sw, required: true);
                if (sname == null) continue;
                sw = $"{where} state '{sname}'";
                // Skipped so that a name stands for one state in the layer, as transitions and the
                // default are looked up by name.
                if (states.Any(x => x.Name == sname)) { r.Error(sw, "is declared twice"); continue; }
                AnimationClip? clip = null;
                var clipPath = r.String(s, "clip", sw, required: false);
                if (clipPath != null)
                {
                    // A state without a 'clip' is valid and plays none; only a path that does not
                    // resolve is an error.
                    clip = clips(clipPath);
                    if (clip == null) r.Error(sw, $"unknown clip '{clipPath}'");
                }
                var speed = r.Number(s, "speed", sw) ?? 1f;
                var speedParam = -1;
                var speedParamName = r.String(s, "speedParameter", sw, required: false);
                if (speedParamName != null)
                {
                    // This index stays valid in the finished controller, which receives the same
                    // parameter list in the same order.
                    speedParam = parameters.FindIndex(x => x.Name == speedParamName);
                    if (speedParam < 0) r.Error(sw, $"unknown parameter '{speedParamName}'");
                    else if (parameters[speedParam].Type != AnimatorParameterType.Float) r.Error(sw, $"speed parameter '{speedParamName}' must be a float");
                }
                // The state's own setting wins over the clip's: "loop": false stops a looping clip
                // from looping here. With neither, it is false.
                var loop = r.Bool(s, "loop", sw) ?? clip?.Loop ?? false;
                var handlers = new List<Type>();
                foreach (var h in r.Strings(s, "handlers", sw))
                {
                    var type = StateHandlerTypes.Find(h);
                    if (type == null) r.Error(sw, $"unknown state handler type '{h}'");
                    else handlers.Add(type);
                }
                // The counts are taken before the state and its layer are added, so they equal the
                // indices both will get. Skipping either after this point would attach the
                // transitions to the wrong state.
                pendingTransitions.Add((s, sw, layers.Count, states.Count));
                states.Add(new AnimatorState(sname, clip, speed, speedParam, loop, handlers));
            }
            if (states.Count == 0) r.Error(where, "has no states");
            var defName = r.String(l, "default", where, required: false);
            // Without a 'default' the layer starts in its first listed state.
            var defIndex = 0;
            if (defName != null)
            {
                defIndex = states.FindIndex(x => x.Name == defName);
                if (defIndex < 0) { r.Error(where, $"unknown default state '{defName}'"); defIndex = 0; }
            }
            layers.Add(new AnimatorLayer(lname, weight, blend ?? LayerBlend.Override, mask, states, defIndex));
            // The layer is already in the list here, hence the minus one, unlike for its states
            // above.
            pendingTransitions.Add((l, where, layers.Count - 1, -1));
        }
        if (layers.Count == 0) r.Error("", "has no layers");

        // Transitions name states anywhere in their layer, so they are read once every state is known.
        foreach (var (el, where, layerIndex, stateIndex) in pendingTransitions)
        {
            var layer = layers[layerIndex];
            var list = new List<AnimatorTransition>();
            foreach (var t in r.Array(el, stateIndex < 0 ? "anyState" : "transitions", where))
            {
                var tr = ReadTransition(r, t, where, layer, parameters, anyState: stateIndex < 0);
                if (tr != null) list.Add(tr);
            }
            if (stateIndex < 0) layer.AnyStateTransitions = list;
            else layer.States[stateIndex].Transitions = list;
        }

        // Substitute values used after an error never reach a caller, because one counted error
        // discards the whole result.
        return r.ErrorCount > 0 ? null : new AnimatorController(name, parameters, layers);
    }

    /// <summary>
    /// Returns null when there is no usable target. Other errors may still return a transition, and
    /// Read's final error check then rejects the controller.
    /// </summary>
    private static AnimatorTransition? ReadTransition(DocumentReader r, JsonElement t, string where, AnimatorLayer layer, List<AnimatorParameter> parameters, bool anyState)
    {
        var fromWhere = anyState ? $"{where} any-state transition" : $"{where} transition";
        if (!r.Object(t, fromWhere, "to", "when", "fade", "exitTime", "offset", "self")) return null;
        var to = r.String(t, "to", fromWhere, required: true);
        if (to == null) return null;
        var tw = $"{fromWhere} to '{to}'";
        // Looks only in the given layer, so a transition cannot lead into another one. An unknown
        // target is dropped at the end, after the remaining fields are checked.
        var toIndex = layer.IndexOf(to);
        if (toIndex < 0) r.Error(tw, $"unknown state '{to}'");
        var conditions = new List<TransitionCondition>();
        foreach (var text in r.Strings(t, "when", tw))
        {
            var c = ReadCondition(r, text, tw, parameters);
            if (c != null) conditions.Add(c);
        }
        var fade = r.Number(t, "fade", tw) ?? 0f;
        if (fade < 0f) r.Error(tw, "'fade' must not be negative");
        var exit = r.Number(t, "exitTime", tw);
        if (exit is < 0f) r.Error(tw, "'exitTime' must not be negative");
        var offset = r.Number(t, "offset", tw) ?? 0f;
        var self = r.Bool(t, "self", tw) ?? false;
        // With neither, the transition would have nothing to wait for. Only conditions that were
        // read count, so a lone malformed one brings this error too.
        if (conditions.Count == 0 && exit == null) r.Error(tw, "needs conditions ('when') or an 'exitTime'");
        return toIndex < 0 ? null : new AnimatorTransition(to, toIndex, conditions, fade, exit, offset, self);
    }

    /// <summary>
    /// Resolves the name to a parameter index and checks that the test fits its type; null means an
    /// error was reported.
    /// </summary>
    private static TransitionCondition? ReadCondition(DocumentReader r, string text, string where, List<AnimatorParameter> parameters)
    {
        var m = ConditionPattern().Match(text);
        if (!m.Success)
        {
            r.Error(where, $"cannot read condition '{text}' (forms: 'Name', '!Name', 'Name > 1', 'Name == 2')");
            return null;
        }
        var name = m.Groups["name"].Value;
        var index = parameters.FindIndex(x => x.Name == name);
        if (index < 0)
        {
            r.Error(where, $"unknown parameter '{name}'");
            return null;
        }
        var type = parameters[index].Type;
        var negated = m.Groups["not"].Success;
        // A bare name is a true/false test: "!Grounded" on a bool gives IsFalse, while numbers
        // need a comparison and triggers cannot be negated.
        if (!m.Groups["op"].Success)
        {
            if (type is AnimatorParameterType.Float or AnimatorParameterType.Int) { r.Error(where, $"number parameter '{name}' needs a comparison"); return null; }
            if (negated && type == AnimatorParameterType.Trigger) { r.Error(where, $"trigger '{name}' cannot be negated"); return null; }
            return new TransitionCondition(name, index, negated ? ConditionOp.IsFalse : ConditionOp.IsTrue, 0f);
        }
        // The pattern lets "!Speed > 1" and "Grounded == 1" through, so they are refused here.
        if (negated || type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger)
        {
            r.Error(where, $"condition '{text}' does not fit the {type.ToString().ToLowerInvariant()} parameter '{name}'");
            return null;
        }
        // The pattern admits four operators, so the last arm can only be "!=".
        var op = m.Groups["op"].Value switch { ">" => ConditionOp.Greater, "<" => ConditionOp.Less, "==" => ConditionOp.Equal, _ => ConditionOp.NotEqual };
        // The 'or' joins the two operators inside the pattern, so both apply to floats only; ints
        // may use all four comparisons.
        if (type == AnimatorParameterType.Float && op is ConditionOp.Equal or ConditionOp.NotEqual)
        {
            r.Error(where, $"float parameter '{name}' can only be compared with > or <");
            return null;
        }
        // The invariant culture reads "0.5" alike on systems that write decimals with a comma.
        return new TransitionCondition(name, index, op, float.Parse(m.Groups["value"].Value, System.Globalization.CultureInfo.InvariantCulture));
    }
}
