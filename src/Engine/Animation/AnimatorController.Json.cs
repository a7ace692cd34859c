/*
 * Turns a JSON description into a frozen AnimatorController, or throws an AnimationFormatException
 * that carries the JSON path of the fault. Parse reads the text into a document and passes its
 * root to FromJson, which lets a nested Reader build the controller and then freezes it. The
 * Reader works in dependency order: parameters, then states, then transitions, then the default
 * state, because each step looks up names added by the ones before. Its read methods extend a path
 * string, "at", as they descend, so an error can name its place. Rules enforced by the
 * controller's own methods surface as ArgumentException, and Guard rewrites those with the path.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Animation;

/// <summary>A controller description that cannot be used: where in the JSON, and what is wrong.</summary>
public sealed class AnimationFormatException : FormatException
{
    /// <summary>
    /// The message joins both parts, as in "$.states[1].clip: expected an object, found null",
    /// while the properties keep them apart for callers that want only one.
    /// </summary>
    public AnimationFormatException(string jsonPath, string problem) : base($"{jsonPath}: {problem}")
    {
        JsonPath = jsonPath;
        Problem = problem;
    }

    /// <summary>Where, as a JSON path from the document's root ("$.states[1].clip").</summary>
    public string JsonPath { get; }

    public string Problem { get; }
}

/// <summary>
/// Reading a controller from JSON:
/// <code>
/// {
///   "parameters": { "Running": "bool", "DanceID": "int", "RotateSpeed": { "type": "float", "default": 0 }, "Defeat": "trigger" },
///   "defaultState": "Idle",
///   "states": [
///     { "name": "Idle", "clip": "stickman/idle",
///       "transitions": [ { "to": "Run", "conditions": [ "Running" ], "duration": 0.1 } ] },
///     { "name": "Run", "clip": "stickman/run", "speed": 1.2, "speedParameter": "RotateSpeed", "loop": true,
///       "transitions": [ { "to": "Idle", "conditions": [ "!Running" ], "duration": 0.1, "exitTime": 0.5 } ] },
///     { "name": "Strike", "clip": { "length": 0.8, "loop": true, "events": [ { "time": 0.5, "function": "Hit" } ] } }
///   ],
///   "anyState": [ { "to": "Defeat", "conditions": [ "Defeat" ], "duration": 0.2 } ]
/// }
/// </code>
/// A clip is a name (looked up by the resolver given, else in <see cref="ClipLibrary"/>) or an inline
/// clip that keeps time and fires events but poses nothing. Conditions are strings — "Name" (a true
/// bool or a set trigger), "!Name", "Name == 2", "Name != 2", "Name &gt; 0.5", "Name &lt; 3" — or objects
/// { "parameter", "mode" (if, ifNot, equal, notEqual, greater, less), "value" }. An event may carry one
/// argument: "string", "int" or "float".
/// </summary>
public sealed partial class AnimatorController
{
    /// <summary>
    /// Applies to Parse only; a caller of FromJson has already parsed its element under its own
    /// options.
    /// </summary>
    static readonly JsonDocumentOptions documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Reads a controller; throws <see cref="AnimationFormatException"/> naming where and what is wrong.</summary>
    public static AnimatorController Parse(string json, string? name = null, Func<string, AnimationClip?>? clips = null)
    {
        // A null text is a caller's mistake, so it is reported as ArgumentNullException and not as
        // a format error.
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, documentOptions);
        }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from 0, so 1 is added to match what editors
            // show. The column counts bytes, so it runs ahead of the character column after
            // non-ASCII text.
            throw new AnimationFormatException(e.Path ?? "$", $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {FirstLine(e.Message)}");
        }
        // Elements are views into the document and become unusable once it is disposed. The reader
        // therefore copies strings and numbers out, and nothing in the controller may hold on to a
        // JsonElement.
        using (doc) return FromJson(doc.RootElement, name, clips);
    }

    /// <summary>Builds a controller from a JSON element (see the class summary for the shape) and fixes it.</summary>
    public static AnimatorController FromJson(JsonElement root, string? name = null, Func<string, AnimationClip?>? clips = null)
    {
        var reader = new Reader(clips);
        var c = reader.Read(root, name);
        try
        {
            // Must come last: it resolves parameter names to indices and copies the lists to
            // arrays, after which adding states, parameters or transitions throws.
            c.Freeze();
        }
        catch (InvalidOperationException e)
        {
            // Freeze rejects a transition with neither condition nor exit time. ReadTransition
            // already refuses these with an exact path, so this is a backstop that can only point
            // at the root.
            throw new AnimationFormatException("$", e.Message);
        }
        return c;
    }

    static string FirstLine(string s)
    {
        // TrimEnd also drops the '\r' left by a Windows line break: "a\r\nb" gives "a".
        int n = s.IndexOf('\n');
        return n < 0 ? s : s[..n].TrimEnd();
    }

    /// <summary>
    /// Holds only the clip resolver; the controller being built and the current path are passed as
    /// arguments.
    /// </summary>
    sealed class Reader
    {
        readonly Func<string, AnimationClip?>? clips;

        public Reader(Func<string, AnimationClip?>? clips)
        {
            this.clips = clips;
        }

        public AnimatorController Read(JsonElement root, string? name)
        {
            string at = "$";
            RequireObject(root, at);
            Allow(root, at, "name", "parameters", "states", "anyState", "defaultState");
            // The caller's name wins over the one in the JSON, and "Controller" is used when
            // neither is given.
            var c = new AnimatorController(name ?? OptionalString(root, at, "name") ?? "Controller");

            // Parameters come first because speedParameter and conditions are checked against them
            // as they are read. A key written twice is enumerated twice, so the second one fails
            // as already defined.
            if (root.TryGetProperty("parameters", out var ps))
            {
                RequireObject(ps, at + ".parameters");
                foreach (var p in ps.EnumerateObject()) ReadParameter(c, p, $"{at}.parameters.{p.Name}");
            }

            // States are read in one pass and their transitions in a second, since a transition
            // may lead to a state further down: "Idle" can go to "Run" although "Run" is listed
            // after it. Each element is kept with its path for that second pass.
            var stateElements = new List<(JsonElement e, string at, AnimatorState s)>();
            if (root.TryGetProperty("states", out var ss))
            {
                RequireArray(ss, at + ".states");
                int i = 0;
                foreach (var s in ss.EnumerateArray())
                {
                    string sat = $"{at}.states[{i++}]";
                    stateElements.Add((s, sat, ReadState(c, s, sat)));
                }
            }

            foreach (var (e, sat, s) in stateElements)
            {
                // Array order is kept, and it matters: a state's transitions are tried in the
                // order they were added.
                if (!e.TryGetProperty("transitions", out var ts)) continue;
                RequireArray(ts, sat + ".transitions");
                int i = 0;
                foreach (var t in ts.EnumerateArray()) ReadTransition(c, s, t, $"{sat}.transitions[{i++}]");
            }

            if (root.TryGetProperty("anyState", out var any))
            {
                RequireArray(any, at + ".anyState");
                int i = 0;
                // A null source makes ReadTransition add to the controller's any-state list
                // instead of to a state.
                foreach (var t in any.EnumerateArray()) ReadTransition(c, null, t, $"{at}.anyState[{i++}]");
            }

            // Without this property DefaultState stays unset, and its getter then returns the
            // first state, or null if there are none.
            var d = OptionalString(root, at, "defaultState");
            if (d is not null) c.DefaultState = c.FindState(d) ?? throw Fail(at + ".defaultState", $"no state '{d}'{Known(c)}");
            return c;
        }

        static void ReadParameter(AnimatorController c, JsonProperty p, string at)
        {
            string typeName;
            JsonElement? defaultValue = null;
            // Where a bad type name is reported: the parameter itself in the short form
            // ("Running": "bool"), its "type" property in the object form.
            string typeAt = at;
            if (p.Value.ValueKind == JsonValueKind.String)
            {
                typeName = p.Value.GetString()!;
            }
            else
            {
                RequireObject(p.Value, at);
                Allow(p.Value, at, "type", "default");
                typeName = OptionalString(p.Value, at, "type") ?? throw Fail(at, "needs a \"type\": bool, int, float or trigger");
                typeAt = at + ".type";
                // An explicit null counts as present, so "default": null reaches the typed reader
                // and fails instead of meaning "no default".
                if (p.Value.TryGetProperty("default", out var dv)) defaultValue = dv;
            }
            string dat = at + ".default";
            // AddBool and its siblings throw ArgumentException for a blank name, a duplicate or a
            // hash collision, which Guard reports at this path. Failures thrown inside the lambda
            // pass through unchanged, because AnimationFormatException is not an
            // ArgumentException.
            Guard(at, () =>
            {
                switch (typeName)
                {
                    case "bool":
                        c.AddBool(p.Name, defaultValue is { } b && ReadBool(b, dat));
                        break;
                    case "int":
                        c.AddInt(p.Name, defaultValue is { } n ? ReadInt(n, dat) : 0);
                        break;
                    case "float":
                        c.AddFloat(p.Name, defaultValue is { } f ? ReadFloat(f, dat) : 0f);
                        break;
                    case "trigger":
                        // Even false is refused here, as a trigger takes no starting value.
                        if (defaultValue is not null) throw Fail(dat, "a trigger has no default");
                        c.AddTrigger(p.Name);
                        break;
                    default:
                        throw Fail(typeAt, $"unknown parameter type '{typeName}' (bool, int, float or trigger)");
                }
            });
        }

        AnimatorState ReadState(AnimatorController c, JsonElement e, string at)
        {
            RequireObject(e, at);
            // "transitions" is accepted here but not read; Read comes back to it once all the
            // states exist.
            Allow(e, at, "name", "clip", "speed", "speedParameter", "loop", "transitions");
            string name = OptionalString(e, at, "name") ?? throw Fail(at, "a state needs a \"name\"");
            AnimationClip? clip = null;
            // The state's name is passed on as the fallback name of an inline clip. With no "clip"
            // the state gets null, and so a length of one second.
            if (e.TryGetProperty("clip", out var ce)) clip = ReadClip(ce, at + ".clip", name);
            var s = Guard(at + ".name", () => c.AddState(name, clip));
            // Needs no Guard: the setter refuses only non-finite values, and ReadFloat has already
            // done so. Zero and negative speeds are accepted.
            if (e.TryGetProperty("speed", out var sp)) s.Speed = ReadFloat(sp, at + ".speed");
            var spName = OptionalString(e, at, "speedParameter");
            // The setter requires an existing parameter of type float, so a missing or int
            // parameter is reported at this path.
            if (spName is not null) Guard(at + ".speedParameter", () => s.SpeedParameter = spName);
            // Set only when present; otherwise the state goes on following its clip's own loop
            // setting.
            if (e.TryGetProperty("loop", out var lp)) s.Loop = ReadBool(lp, at + ".loop");
            return s;
        }

        AnimationClip ReadClip(JsonElement e, string at, string stateName)
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                string clipName = e.GetString()!;
                // A resolver that returns null falls through to the library, so it can supply some
                // clips and leave the rest. The names listed on failure are the library's alone.
                var clip = clips?.Invoke(clipName) ?? ClipLibrary.Find(clipName);
                return clip ?? throw Fail(at, $"no clip named '{clipName}' (known: {string.Join(", ", ClipLibrary.Names)})");
            }
            RequireObject(e, at);
            Allow(e, at, "name", "length", "loop", "events");
            string name = OptionalString(e, at, "name") ?? stateName;
            if (!e.TryGetProperty("length", out var le)) throw Fail(at, "an inline clip needs a \"length\" in seconds");
            float length = ReadFloat(le, at + ".length");
            // The check is made on the float, so a tiny length such as 1e-60, which rounds to 0,
            // is refused too.
            if (!(length > 0f)) throw Fail(at + ".length", "must be more than 0 seconds");
            // An inline clip loops unless told otherwise: a missing "loop" makes the left side
            // true and ReadBool is not called.
            bool loop = !e.TryGetProperty("loop", out var lp) || ReadBool(lp, at + ".loop");
            var events = new List<AnimationEvent>();
            if (e.TryGetProperty("events", out var es))
            {
                RequireArray(es, at + ".events");
                int i = 0;
                foreach (var ev in es.EnumerateArray()) events.Add(ReadEvent(ev, $"{at}.events[{i++}]"));
            }
            return new AnimationClip(name, length, loop, null, events.ToArray());
        }

        static AnimationEvent ReadEvent(JsonElement e, string at)
        {
            RequireObject(e, at);
            Allow(e, at, "time", "function", "string", "int", "float");
            if (!e.TryGetProperty("time", out var te)) throw Fail(at, "an event needs a \"time\" (0 to 1)");
            float time = ReadFloat(te, at + ".time");
            // Both ends are allowed. The time is a fraction of the clip: 0.5 in a clip of 0.8
            // seconds is 0.4 seconds in.
            if (!(time >= 0f && time <= 1f)) throw Fail(at + ".time", $"{time} is outside 0 to 1 (the time is normalised)");
            string function = OptionalString(e, at, "function") ?? throw Fail(at, "an event needs a \"function\" to call");
            if (function.Length == 0) throw Fail(at + ".function", "is empty");
            // Adding the three tests, rather than joining them with ||, makes every lookup run, so
            // s, n and f are all assigned and more than one argument can be detected.
            int arguments = (e.TryGetProperty("string", out var s) ? 1 : 0) + (e.TryGetProperty("int", out var n) ? 1 : 0)
                + (e.TryGetProperty("float", out var f) ? 1 : 0);
            if (arguments > 1) throw Fail(at, "an event carries at most one argument");
            // An absent property leaves its element Undefined, which differs from a JSON null.
            // "string": null is therefore seen as present and refused by RequireString.
            if (s.ValueKind != JsonValueKind.Undefined) return new AnimationEvent(time, function, RequireString(s, at + ".string"));
            if (n.ValueKind != JsonValueKind.Undefined) return new AnimationEvent(time, function, ReadInt(n, at + ".int"));
            if (f.ValueKind != JsonValueKind.Undefined) return new AnimationEvent(time, function, ReadFloat(f, at + ".float"));
            return new AnimationEvent(time, function);
        }

        static void ReadTransition(AnimatorController c, AnimatorState? from, JsonElement e, string at)
        {
            RequireObject(e, at);
            Allow(e, at, "to", "conditions", "duration", "exitTime", "canTransitionToSelf");
            string to = OptionalString(e, at, "to") ?? throw Fail(at, "a transition needs \"to\": the name of a state");
            var dest = c.FindState(to) ?? throw Fail(at + ".to", $"no state '{to}'{Known(c)}");
            float duration = 0f;
            if (e.TryGetProperty("duration", out var de))
            {
                duration = ReadFloat(de, at + ".duration");
                // Checked here because the transition's constructor would throw an
                // ArgumentOutOfRangeException that knows no JSON path.
                if (!(duration >= 0f)) throw Fail(at + ".duration", "must be 0 or more seconds");
            }
            // The transition joins the controller before its other properties are read. A later
            // failure leaves it half built, but the exception means that controller is not
            // returned.
            var t = from is null ? c.AddAnyStateTransition(dest, duration) : from.AddTransition(dest, duration);
            if (e.TryGetProperty("exitTime", out var xe))
            {
                float x = ReadFloat(xe, at + ".exitTime");
                if (!(x >= 0f)) throw Fail(at + ".exitTime", "must be 0 or more");
                // Also sets HasExitTime, so an exit time of 0 is enough to satisfy the check at
                // the end.
                t.SetExitTime(x);
            }
            if (e.TryGetProperty("canTransitionToSelf", out var se)) t.CanTransitionToSelf = ReadBool(se, at + ".canTransitionToSelf");
            if (e.TryGetProperty("conditions", out var cs))
            {
                RequireArray(cs, at + ".conditions");
                int i = 0;
                foreach (var ce in cs.EnumerateArray()) ReadCondition(t, ce, $"{at}.conditions[{i++}]");
            }
            // An empty "conditions" array counts as none. Freeze enforces the same rule, but here
            // the error can name the transition.
            if (t.Conditions.Count == 0 && !t.HasExitTime) throw Fail(at, "needs \"conditions\" or an \"exitTime\", or it would be taken at once every frame");
        }

        static void ReadCondition(AnimatorTransition t, JsonElement e, string at)
        {
            string parameter;
            AnimatorConditionMode mode;
            float value = 0f;
            if (e.ValueKind == JsonValueKind.String)
            {
                (parameter, mode, value) = ParseCondition(e.GetString()!, at);
            }
            else
            {
                RequireObject(e, at);
                Allow(e, at, "parameter", "mode", "value");
                parameter = OptionalString(e, at, "parameter") ?? throw Fail(at, "a condition needs a \"parameter\"");
                // A missing mode means "if", so { "parameter": "Running" } equals the string
                // "Running".
                string modeName = OptionalString(e, at, "mode") ?? "if";
                mode = modeName switch
                {
                    "if" or "true" => AnimatorConditionMode.If,
                    "ifNot" or "false" => AnimatorConditionMode.IfNot,
                    "equal" or "==" => AnimatorConditionMode.Equal,
                    "notEqual" or "!=" => AnimatorConditionMode.NotEqual,
                    "greater" or ">" => AnimatorConditionMode.Greater,
                    "less" or "<" => AnimatorConditionMode.Less,
                    _ => throw Fail(at + ".mode", $"unknown mode '{modeName}' (if, ifNot, equal, notEqual, greater, less)"),
                };
                bool needsValue = mode is not (AnimatorConditionMode.If or AnimatorConditionMode.IfNot);
                if (e.TryGetProperty("value", out var ve)) value = ReadFloat(ve, at + ".value");
                else if (needsValue) throw Fail(at, $"mode '{modeName}' needs a \"value\"");
            }
            // The "or" belongs to the pattern, so the whole-number test covers both equality
            // modes: "DanceID == 2.5" fails, while "RotateSpeed > 0.5" is left alone.
            if (mode is AnimatorConditionMode.Equal or AnimatorConditionMode.NotEqual && value != MathF.Round(value))
                throw Fail(at, $"'{parameter}' is compared for equality with {value}, which is not a whole number");
            // When checks that the parameter exists and suits the mode. "!Defeat" on a trigger or
            // "RotateSpeed == 2" on a float fails here, not in the parsing.
            Guard(at, () => t.When(parameter, mode, value));
        }

        static (string, AnimatorConditionMode, float) ParseCondition(string text, string at)
        {
            string s = text.Trim();
            // The first operator in table order that occurs anywhere in the text decides the
            // split. "DanceID != 2" has no "==", then matches "!=" at index 8, giving "DanceID"
            // and "2". ">=" is not an operator: "A >= 1" splits at ">" and fails because "= 1" is
            // not a number.
            foreach (var (op, mode) in operators)
            {
                int k = s.IndexOf(op, StringComparison.Ordinal);
                if (k < 0) continue;
                string name = s[..k].Trim();
                string number = s[(k + op.Length)..].Trim();
                if (name.Length == 0) throw Fail(at, $"'{text}' names no parameter");
                // The invariant culture makes "0.5" read the same on machines that use a decimal
                // comma. TryParse also accepts texts such as "NaN", hence the finite test.
                if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                    throw Fail(at, $"'{text}': '{number}' is not a number");
                return (name, mode, v);
            }
            // Reached only when no comparison was found, so a leading "!" here is a negation:
            // "!Running" gives Running with IfNot.
            if (s.StartsWith('!')) return (s[1..].Trim(), AnimatorConditionMode.IfNot, 0f);
            if (s.Length == 0) throw Fail(at, "an empty condition");
            return (s, AnimatorConditionMode.If, 0f);
        }

        // Two-character operators first, so "!=" is not read as "!".
        static readonly (string, AnimatorConditionMode)[] operators =
        {
            ("==", AnimatorConditionMode.Equal),
            ("!=", AnimatorConditionMode.NotEqual),
            (">", AnimatorConditionMode.Greater),
            ("<", AnimatorConditionMode.Less),
        };

        /// <summary>
        /// Ends an unknown-state message with the names that would have worked.
        /// </summary>
        static string Known(AnimatorController c) =>
            c.States.Count == 0 ? " (there are no states)" : $" (states: {string.Join(", ", c.States.Select(s => s.Name))})";

        // ---- small readers --------------------------------------------------------------------

        static void Guard(string at, Action build) => Guard(at, () =>
        {
            // The returned 0 is discarded; it lets void actions share the generic overload and its
            // single catch.
            build();
            return 0;
        });

        static T Guard<T>(string at, Func<T> build)
        {
            try
            {
                return build();
            }
            catch (ArgumentException e)
            {
                // .NET appends " (Parameter 'name')" to the message, which means nothing to
                // someone editing JSON, so it is removed. An ArgumentOutOfRangeException also adds
                // a line with the actual value, which FirstLine cuts off.
                string message = e.ParamName is null ? e.Message : e.Message.Replace($" (Parameter '{e.ParamName}')", "");
                throw Fail(at, FirstLine(message));
            }
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "?? throw Fail(...)"
        /// and the compiler knows the path ends there.
        /// </summary>
        static AnimationFormatException Fail(string at, string problem) => new(at, problem);

        static void RequireObject(JsonElement e, string at)
        {
            // Comes before any property lookup, because TryGetProperty and EnumerateObject throw
            // InvalidOperationException on other kinds of element.
            if (e.ValueKind != JsonValueKind.Object) throw Fail(at, $"expected an object, found {Kind(e)}");
        }

        static void RequireArray(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail(at, $"expected an array, found {Kind(e)}");
        }

        static string RequireString(JsonElement e, string at) =>
            e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(at, $"expected a string, found {Kind(e)}");

        /// <summary>
        /// Null means the property is absent; one that is present but not a string, JSON null
        /// included, fails.
        /// </summary>
        static string? OptionalString(JsonElement obj, string at, string property) =>
            obj.TryGetProperty(property, out var v) ? RequireString(v, $"{at}.{property}") : null;

        static float ReadFloat(JsonElement e, string at)
        {
            // The kind is tested first because TryGetSingle throws on anything but a number. The
            // finite test catches numbers too large for a float, such as 1e39, which can come back
            // as infinity.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f))
                throw Fail(at, $"expected a number, found {Kind(e)}");
            return f;
        }

        static int ReadInt(JsonElement e, string at)
        {
            // Fractions, and numbers outside the 32-bit range such as 2147483648, fail instead of
            // being rounded or wrapped.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int n)) throw Fail(at, $"expected a whole number, found {Kind(e)}");
            return n;
        }

        /// <summary>
        /// Only the JSON literals count; 1 and "true" are refused.
        /// </summary>
        static bool ReadBool(JsonElement e, string at) => e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(at, $"expected true or false, found {Kind(e)}"),
        };

        /// <summary>
        /// Describes the offending value for an error message, quoting it where it is short to
        /// show; objects and arrays are only named.
        /// </summary>
        static string Kind(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => $"the string \"{e.GetString()}\"",
            JsonValueKind.Number => $"the number {e.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
            _ => "null",
        };

        static void Allow(JsonElement obj, string at, params string[] names)
        {
            // Refuses misspelt properties, which would otherwise be ignored in silence. The match
            // is case-sensitive, so "Speed" fails where "speed" is expected. A new property must
            // be added to the caller's list as well as read.
            foreach (var p in obj.EnumerateObject())
            {
                if (Array.IndexOf(names, p.Name) < 0)
                    throw Fail($"{at}.{p.Name}", $"unknown property (expected one of: {string.Join(", ", names)})");
            }
        }
    }
}
