/*
 * Drives the operations of Extension.XObject from one Lua table, Calls, which maps each name to
 * the arguments that follow the object. Its helper function "call" runs an operation under pcall,
 * so a test gets a success flag and the error message instead of a failing script. The tests pass
 * nil, a bare object and a destroyed object, and check the wording of the errors where it matters.
 * Calls has to run before a script uses "calls" or "call", which it leaves behind as Lua globals.
 * A new operation needs an entry there and, if it needs a component, one in the "needs" table too.
 */
using Felt.Engine;

namespace Felt.Shell.Tests.ScriptApi;

/// <summary>
/// Every operation as a script meets it: with a nil object a script error naming the operation;
/// on an object without the component an operation needs, a script error naming both; on one
/// without the component an "if there is one" operation works with, nothing and its default.
/// </summary>
public sealed class XObjectSurfaceTests : XObjectTest
{
    // The arguments after the object of each operation (one call per name).
    const string Calls = """
        local V2, V3, V4, C = Vector2.New(1, 2), Vector3.New(1, 2, 3), Vector4.New(0, 0, 10, 10), Color.New(1, 0, 0, 1)
        local f = function() end
        calls = {
          SetLocalX = {1}, SetLocalY = {1}, SetLocalPosition = {V3}, GetLocalPosition = {}, GetPosition = {}, SetPosition = {V3},
          SetLocalRotation = {V3}, GetLocalRotation = {}, SetRotation = {V3}, SetScale = {V3}, GetScale = {}, SetVisible = {true},
          IsVisible = {}, LocalToWorld = {V3}, WorldToLocal = {V3}, Find = {"a"}, Peer = {"a"}, ChildCount = {}, SetParent = {},
          ResetTransform = {}, Copy = {}, SetLayer = {1},
          SetEnable = {true}, SetAnimatorEnable = {true}, SetButton = {true}, SetButtonClickScaleAndColor = {true},
          AddBoxCollider = {V3}, RemoveBoxCollider = {},
          SetPivot = {0}, SetWidth = {1}, SetHeight = {1}, SetSize = {1, 1}, SetSizeByRange = {1}, SetSizeByFilled = {1}, GetSize = {},
          SetDepth = {1}, GetDepth = {}, SetAlpha = {1}, SetColor = {C}, SetColorsInChildren = {C}, SetWidget = {true},
          SetSprite = {"a"}, GetSprite = {}, SetFillAmount = {0.5}, TrySetSprite = {"a"}, SetSpriteAtlas = {"a"}, SetSpriteFlip = {1},
          SetSpriteSize = {1, 1}, LoadTexture = {"x.png"}, SetTexture = {}, SaveTexture = {"x.jpg"},
          SetLabel = {"a"}, GetLabel = {}, SetLabelEffectColor = {C}, SetOutlineColor = {C}, SetGradientColor = {C, C},
          SetLabelEffect = {C, C, C}, SetSpriteOrColorEffect = {"", "", "", 0, "", V2}, SetFontType = {0}, SetFontSize = {10},
          GetLabelPrintSize = {}, SetLabelOverFlowMethod = {0}, SetMaxLineCount = {1}, SetClampLabel = {"a"},
          SetInput = {"a"}, GetInput = {}, SetInputDefault = {"a"}, AddInputSubmit = {f}, RemoveInputSubmit = {f},
          AddDragOver = {f}, AddDragOut = {f}, AddDrag = {f}, AddDragEnd = {f}, RemoveDrag = {}, AddPress = {f}, ClearPress = {},
          AddOnSelect = {f}, AddDoubleClick = {f},
          SetProgressValue = {0.5}, GetProgressValue = {}, AddProgressOnChangeEvent = {f}, RemoveProgressOnChangeEvent = {f},
          AddSliderChange = {f}, RemoveSliderChange = {f},
          UpdateLayout = {}, ResetGridLayout = {1, 1}, AddUIWrapUpdateItemEvent = {f}, SetUIWrapRangeLimit = {0, 1},
          SetUIWrapEnable = {true}, ResetUIWrapPosition = {},
          PlayScroll = {V3}, ResetScroll = {}, ManualPlayScroll = {1}, ResetScrollToTop = {}, ResetScrollToBottom = {},
          ResetScrollToPivot = {4}, ShouldMoveScrollVertically = {}, IsScrollViewBottomBound = {}, AddDragStartedEvent = {f},
          AddDragFinishedEvent = {f}, AddDragMoveEvent = {f}, AddStoppedMovingEvent = {f}, RemoveStoppedMovingEvent = {},
          SetScroll = {true}, UpdateScrollbars = {}, AddDragOverTopEvent = {f}, SetPanelOffset = {V2}, SetPanelClip = {V4},
          GetPanelClipSize = {},
        }
        -- Calls with the object first; a missing argument in the middle stays nil.
        function call(name, obj)
          local args = calls[name]
          local n = #args
          if name == "SetParent" or name == "SetTexture" then n = 1 end
          return pcall(X[name], obj, unpack(args, 1, n))
        end
        """;

    /// <summary>
    /// Compares the table and the bound operations in both directions. The first loop fails for a
    /// listed name that is not bound, because its error would not be the expected one; the second
    /// fails for a bound name that is not listed. The fixed count catches an entry that was dropped
    /// or written twice, since a repeated key in a Lua table overwrites the first.
    /// </summary>
    [Fact]
    public void Every_operation_is_bound_and_a_nil_object_is_a_script_error_naming_it()
    {
        Run(Calls);
        // The final true in e:find asks for a plain search; otherwise the dots in the message
        // would be read as pattern characters.
        Run("""
            local count = 0
            for name in pairs(calls) do
              count = count + 1
              local ok, e = call(name, nil)
              assert(not ok, name .. " accepted a nil object")
              assert(e:find("invalid arguments to method: Extension.XObject." .. name, 1, true), name .. ": " .. e)
            end
            -- The three that take no object, and the 109 above.
            assert(count == 109, count)
            for name, f in pairs(X) do
              assert(calls[name] or name == "AddCameraClick" or name == "RemoveCameraClick" or name == "CreateDirectory", "unexpected " .. name)
            end
            """);
    }

    /// <summary>
    /// The keys of "needs" are the words the error must contain, so SetPivot on this object has to
    /// report 'XObject.SetPivot: "Bare" has no widget'. These operations are tried first, before
    /// the second loop lets the others act on the object.
    /// </summary>
    [Fact]
    public void Operations_that_need_a_component_name_it_and_the_others_do_nothing_without_it()
    {
        // Bare gets a parent because Peer looks among the parent's children and is an error
        // without one. The loop in the script puts Bare back after every call: pairs has no fixed
        // order, so SetParent, called with nil, may come before Peer.
        var parent = Obj("Parent");
        Obj("Bare", parent);
        Run(Calls);
        Run("""
            local needs = {
              widget = {"SetPivot", "SetWidth", "SetHeight", "SetSize", "GetSize", "SetDepth", "GetDepth", "SetAlpha", "SetColor"},
              ["sprite widget"] = {"SetSprite", "GetSprite", "SetFillAmount", "TrySetSprite", "SetSpriteAtlas", "SetSpriteFlip", "SetSpriteSize"},
              ["texture widget"] = {"LoadTexture", "SetTexture", "SaveTexture"},
              ["label widget"] = {"SetLabel", "GetLabel", "SetLabelEffectColor", "SetOutlineColor", "SetLabelEffect", "SetFontType",
                "SetFontSize", "GetLabelPrintSize", "SetLabelOverFlowMethod"},
              ["label or sprite widget"] = {"SetGradientColor"},
              ["input field"] = {"SetInput", "GetInput", "SetInputDefault", "AddInputSubmit", "RemoveInputSubmit"},
              ["progress bar"] = {"SetProgressValue", "GetProgressValue", "AddProgressOnChangeEvent", "RemoveProgressOnChangeEvent"},
              slider = {"AddSliderChange", "RemoveSliderChange"},
            }
            local needing = {}
            for component, names in pairs(needs) do
              for _, name in ipairs(names) do
                needing[name] = true
                local ok, e = call(name, Bare)
                assert(not ok, name .. " worked without a " .. component)
                assert(e:find('XObject.' .. name .. ': "Bare" has no ' .. component, 1, true), name .. ": " .. e)
              end
            end
            -- Everything else works on a bare object (an "if there is one" operation does nothing).
            for name in pairs(calls) do
              if not needing[name] then
                local ok, e = call(name, Bare)
                assert(ok, name .. ": " .. tostring(e))
                X.SetParent(Bare, Parent) -- SetParent above moved it to the root
              end
            end
            assert(X.ShouldMoveScrollVertically(Bare) == false and X.IsScrollViewBottomBound(Bare) == false)
            assert(X.GetPanelClipSize(Bare) == Vector2.New(0, 0))
            X.SetFillAmount(Bare, 1.5) -- out of range: ignored before the sprite is looked for
            """);
    }

    /// <summary>
    /// Find takes a child's index or its name. Indexes start at 0, so with two children 1 is
    /// "Second" and 2 is out of range. An unknown name gives nil, while a bad index or a missing
    /// argument is an error.
    /// </summary>
    [Fact]
    public void Overloads_are_told_apart_by_their_arguments()
    {
        var root = Obj("Root");
        Obj("First", root);
        Obj("Second", root);
        Run("""
            assert(X.Find(Root, 1) == Second and X.Find(Root, "Second") == Second and X.Find(Root, "None") == nil)
            local ok, e = pcall(X.Find, Root)
            assert(not ok and e:find("invalid arguments to method: Extension.XObject.Find", 1, true), e)
            ok, e = pcall(X.Find, Root, 2)
            assert(not ok and e:find('"Root" has 2 children, there is no child 2', 1, true), e)
            ok, e = pcall(X.Find, Root, -1)
            assert(not ok, "a negative index")
            ok, e = pcall(X.Peer, Root, "First")
            assert(not ok and e:find('XObject.Peer: "Root" has no parent', 1, true), e)
            assert(X.Peer(First, "Second") == Second)
            """);
    }

    [Fact]
    public void A_destroyed_object_is_a_script_error_not_a_crash()
    {
        var gone = Obj("Gone");
        // DestroyNow needs no frame to take effect, so the object is already gone when the script
        // runs; the Lua global Gone still refers to it.
        SceneObject.DestroyNow(gone);
        // Calls is put in front to form a single script. The line break between them is needed:
        // Calls ends in "end" without one, and would otherwise run into the "for" as "endfor".
        Run("""
            for _, name in ipairs({"SetLocalX", "SetLabel", "AddPress", "PlayScroll"}) do
              local ok, e = call(name, Gone)
              assert(not ok, name .. " worked on a destroyed object")
            end
            """.Insert(0, Calls + "\n"));
    }
}
