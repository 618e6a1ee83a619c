/*
 * Checks the XUtils shortcuts by calling them from Lua with objects that lack the component in
 * question. The first test runs the Lua table of rows, then a Lua loop that calls each non-service
 * form under pcall and collects what went wrong in the globals problems and missing, which C#
 * reads back into one report. The other two tests cover what a table row can't express: the rules
 * of some service calls, and the effect of ReplaceDragParent on a real drag handle.
 */
using System.Text;

namespace Felt.Shell.Tests.ScriptApi;

/// <summary>
/// The widget and service shortcuts of XUtils against their table: every row is script-visible
/// with the argument count of each of its forms, and on an object without the component a
/// "needs" row is a script error naming what is missing while an "if" row does nothing.
/// </summary>
public sealed class XUtilsShortcutTableTests : XObjectTest
{
    // Each form: name, the arguments after the object ("-" when it takes none), and its rule:
    // needs, if, creates (makes the component), or a service row checked by its own line below.
    const string Table = """
        local f = function() end
        local V3 = Vector3.New(1, 2, 3)
        rows = {
          {"OpenWebView", "service"}, {"GetScreenShotTex", "service"},
          {"InitVideoAd", "service"}, {"PlayVideoAd", "service"}, {"StopVideoAd", "service"},
          {"RefTemplate", "needs", {}}, {"RefTemplate", "needs", {true}},
          {"ReplaceDragParent", "needs", {Bare}},
          {"DoAdaption", "needs", {}},
          {"ResetEndlessWrapScrollPosition", "if", {}}, {"AddEndlessWrapUpdateItemEvent", "if", {f}},
          {"PlayEndlessWrapAnim", "if", {3}}, {"SetEndlessWrapSpeed", "if", {3}}, {"StopEndlessWrapAnim", "if", {}},
          {"SetCustomTextureMask", "if", {1, 1, true}}, {"ResetCustomTextureMask", "if", {}},
          {"AddDragEvent", "creates", {f}}, {"RemoveDragEvent", "if", {true}}, {"AddDragSlotBarEvent", "creates", {f}},
          {"PlayFillProgress", "needs", {0.5, f}}, {"SetFillProgress", "needs", {0.5, f}},
          {"PlayFillAmount", "if", {1}}, {"StopFillSprite", "if", {}},
          {"PlayProgressFillAmount", "needs", {1, 0.5, true}}, {"StopProgressFillAmount", "needs", {}},
          {"SetProgressFillAmountLuaFunc", "needs", {f}},
          {"SetUserPhoto", "needs", {"1", "http://127.0.0.1:1/p.png"}}, {"SetUserPhoto", "needs", {"1", "http://127.0.0.1:1/p.png", f}},
          {"LoadPhoto", "needs", {"http://127.0.0.1:1/p.png", f}}, {"EasingPhoto", "needs", {Bare, "http://127.0.0.1:1/p.png", f}},
          {"SetImage", "needs", {"http://127.0.0.1:1/p.png"}}, {"SetImage", "needs", {"http://127.0.0.1:1/p.png", f}},
          {"ClearImage", "needs", {"http://127.0.0.1:1/p.png"}}, {"ClearImageCache", "service"}, {"ClearMainTexture", "needs", {}},
          {"SetDragSwapEnable", "if", {true}}, {"SetDragSwapCallback", "if", {f}}, {"SwapSceneObject", "if", {Bare, Bare}},
          {"GetSelectTimeDate", "needs", {}}, {"MoveWrapScrollItemToIndex", "if", {2}},
          {"AddWrapScrollUpdateItemEvent", "if", {f}}, {"SetWrapScrollMaxIndex", "if", {9}},
          {"ResetWrapScrollPosition", "if", {}}, {"ResetWrapScrollToBottom", "if", {}}, {"ResetWrapScrollToIndex", "if", {2}},
          {"ListBottomDirectionOfClipBottom", "needs", {}}, {"DeleteWrapScrollItem", "needs", {Bare}},
          {"UpdateItems", "if", {}}, {"SetEmptyItem", "if", {true}},
          {"SetRadarScale", "if", {1, 0.5}}, {"InitRadarVerticesLength", "if", {5}}, {"SetRadarVertices", "if", {1, V3}},
          {"RefreshRadar", "if", {}},
          {"InitTimeSelection", "if", {0, 2024, 1, 1, 0, 0, 0, 2025, 12, 31, 23, 59, 59}}, {"GetTimeSelected", "if", {}},
        }
        """;

    [Fact]
    public void Every_row_of_the_table_is_script_visible_with_its_forms_and_its_needs_or_if_rule()
    {
        // Bare must exist before the table runs, because the rows read the global while they are
        // being built. With a nil there, {Bare} would be an empty list and the row would test a
        // different form.
        Obj("Bare");
        Run(Table);
        // Each row becomes one pcall: {"RefTemplate", "needs", {true}} calls U.RefTemplate(Bare,
        // true) and is reported as "RefTemplate(obj, _)". A wrong argument list is looked for
        // first, since it is also a failure and would otherwise be blamed on the component rule.
        // "creates" rows share the branch of "if" rows: both must simply succeed. The one Bare
        // object serves the rows in order, so a component made by a "creates" row is still there
        // for later rows. missing is keyed by name, so a function with two forms is listed once.
        Run("""
            local U = Extension.XUtils
            problems, missing = {}, {}
            local function problem(text) problems[#problems + 1] = text end
            for _, row in ipairs(rows) do
              local name, rule, args = row[1], row[2], row[3]
              if type(U[name]) ~= "function" then
                missing[name] = true
              elseif rule ~= "service" then
                local ok, e = pcall(U[name], Bare, unpack(args, 1, #args))
                local shown = name .. "(obj" .. string.rep(", _", #args) .. ")"
                if not ok and e:find("invalid arguments to method", 1, true) then
                  problem(shown .. " has no such form: " .. e)
                elseif rule == "needs" and (ok or not e:find("has no", 1, true)) then
                  problem(shown .. " should fail naming the missing component: " .. tostring(e))
                elseif rule ~= "needs" and not ok then
                  problem(shown .. " should do nothing without its component: " .. e)
                end
              end
            end
            """);
        // pairs has no fixed order, so the names are sorted to keep the report stable. Dropping
        // empty entries matters when nothing is missing: splitting "" would otherwise give one
        // nameless entry and a false failure.
        var missing = Lua.DoString<string>("local m = {} for k in pairs(missing) do m[#m + 1] = k end table.sort(m) return table.concat(m, ' ')", "@test.lua")!
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The doubled backslash leaves the escape for Lua to read; a real line break inside a
        // quoted Lua string would be a syntax error.
        var problems = Lua.DoString<string>("return table.concat(problems, '\\n')", "@test.lua")!;
        var report = new StringBuilder(problems);
        foreach (var name in missing)
            report.Append('\n').Append(name).Append(" is not script-visible");
        // Asserting on the whole report shows every broken row in one run instead of stopping at
        // the first.
        Assert.True(report.Length == 0, report.ToString());
    }

    [Fact]
    public void The_service_rows_keep_their_own_rules()
    {
        var bare = Obj("Bare");
        Run("""
            local U = Extension.XUtils
            -- The one-argument web view ignores nil and empty links; the two-argument one refuses nil.
            U.OpenWebView(nil)
            U.OpenWebView("")
            local ok, e = pcall(U.OpenWebView, nil, function() end)
            assert(not ok and e:find("url is nil", 1, true), tostring(e))
            -- A screenshot needs a camera on the object or above it.
            ok, e = pcall(U.GetScreenShotTex, Bare, "shot.png")
            assert(not ok and e:find('"Bare" has no camera on it or above it', 1, true), tostring(e))
            U.ClearImageCache("http://127.0.0.1:1/never-cached.png")
            """);
        // Neither the ignored links nor the refused nil may leave a web view behind.
        Assert.Null(UIWebPane.webView);
        // The failed screenshot must leave the object it was asked about in place.
        Assert.True(bare.IsAlive);
    }

    [Fact]
    public void ReplaceDragParent_makes_the_drag_move_the_other_objects_scroll_view()
    {
        // The handle is created under First and is told nothing about a scroll view.
        var first = With<Felt.UI.ScrollView>("First");
        var second = With<Felt.UI.ScrollView>("Second");
        var drag = With<Felt.UI.DragScroll>("Handle", first.SceneObject);
        // Pins the starting point: the handle drives the scroll view above it. Without this check
        // the last assertion would not prove that the call changed anything.
        Assert.Same(first, drag.ScrollView);
        // The script passes the scene object Second, and the handle ends up with the ScrollView
        // component found on it.
        Run("Extension.XUtils.ReplaceDragParent(Handle, Second)");
        Assert.Same(second, drag.ScrollView);
    }
}
