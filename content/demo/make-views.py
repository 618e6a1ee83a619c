#!/usr/bin/env python3
"""Writes the templates of the game's screens whose parts repeat (list rows, seats, reels, the
language buttons) into bundles/NAME/NAME.template. Edit the layout here and run it again; the
one-off templates (LoginView, TipsBox) are written by hand.

Coordinates are design pixels of the 1280 x 720 screen, the origin at its middle, y up."""
import json
import os

HERE = os.path.dirname(os.path.abspath(__file__))
ART = {"$asset": "GameArt:GameArt"}


def node(name, x=0, y=0, components=None, children=None, active=True, rotation=None):
    o = {"name": name, "layer": 5, "transform": {"position": [x, y, 0]}}
    if rotation is not None:
        o["transform"]["rotation"] = [0, 0, rotation]
    if not active:
        o["active"] = False
    if components:
        o["components"] = components
    if children:
        o["children"] = children
    return o


def sprite(name, x, y, w, h, picture, depth, sliced=False, color=None, extra=None, children=None, touch=False, kind=None, active=True, pivot=None):
    fields = {"atlas": ART, "spriteName": picture, "Width": w, "Height": h, "Depth": depth}
    if pivot:
        fields["Pivot"] = pivot
    if sliced:
        fields["Kind"] = "Sliced"
    if kind:
        fields["Kind"] = kind
    if color:
        fields["Color"] = color
    components = [{"type": "Sprite", "fields": fields}]
    if touch:
        components.append({"type": "BoxCollider", "fields": {"Size": [w, h, 1]}})
    components += extra or []
    return node(name, x, y, components, children, active)


def label(name, x, y, text, size, depth, color=(1, 1, 1, 1), bold=False, pivot=None, width=None):
    fields = {"Text": text, "FontSize": size, "Overflow": "ResizeFreely", "Depth": depth, "Color": list(color)}
    if bold:
        fields["FontStyle"] = "Bold"
    if pivot:
        fields["Pivot"] = pivot
    if width:
        fields["Overflow"] = "ResizeHeight"
        fields["Width"] = width
        fields["Height"] = size + 6
    return node(name, x, y, [{"type": "Label", "fields": fields}])


def button(name, x, y, w, h, picture, text, depth, size=26, text_color=(1, 1, 1, 1), active=True):
    """A pressable sliced button with a centred caption; the script binds it with AddClick."""
    return sprite(name, x, y, w, h, picture, depth, sliced=True, touch=True, extra=[{"type": "PressScale"}], active=active,
                  children=[label("Label", 0, 0, text, size, depth + 1, text_color, True)])


def icon_button(name, x, y, icon, text, picture, depth):
    return sprite(name, x, y, 88, 88, picture, depth, sliced=True, touch=True, extra=[{"type": "PressScale"}], children=[
        sprite("Icon", 0, 8, 54, 54, icon, depth + 1),
        label("Label", 0, -30, text, 16, depth + 2, bold=True)])


def backdrop(asset, depth=0):
    return node("Background", components=[{"type": "TextureWidget", "fields": {"Texture": {"$asset": asset}, "Width": 1600, "Height": 900, "Depth": depth}}])


def view(name, depth, children):
    return {"name": name, "layer": 5, "components": [{"type": "Panel", "fields": {"Depth": depth}}], "children": children}


def write(template):
    folder = os.path.join(HERE, "bundles", template["name"])
    os.makedirs(folder, exist_ok=True)
    with open(os.path.join(folder, template["name"] + ".template"), "w", encoding="utf-8") as f:
        json.dump(template, f, indent=1, ensure_ascii=False)
        f.write("\n")


def lobby():
    # The room list: seven alike rows recycled by the swap scroll view as the list scrolls.
    rows = []
    for i in range(7):
        rows.append(sprite("Row%d" % i, 0, 182, 960, 84, "row", 30, sliced=True, touch=True, extra=[{"type": "DragScroll"}], children=[
            sprite("Icon", -430, 0, 52, 52, "icon_chips", 31),
            label("LbName", -390, 12, "", 28, 32, (1, 0.92, 0.7, 1), True, "Left"),
            label("LbPlayers", -390, -22, "", 18, 32, (0.75, 0.85, 0.8, 1), False, "Left"),
            label("LbBlinds", -40, 0, "", 24, 32, bold=True),
            label("LbBuyIn", 170, 0, "", 22, 32, (0.85, 0.95, 0.9, 1)),
            sprite("BtnPlay", 390, 0, 140, 58, "btn_green", 31, sliced=True, children=[label("Label", 0, 0, "Play", 24, 33, bold=True)])]))
    return view("LobbyView", 20, [
        backdrop("GameArt:LobbyBackdrop"),
        sprite("TopBar", 0, 300, 1280, 120, "white", 1, color=[0, 0, 0, 0.35]),
        sprite("SeatFrame", -580, 300, 92, 92, "seat_frame", 2, children=[sprite("Face", 0, 0, 78, 78, "face_1", 3)]),
        label("LbName", -520, 320, "", 28, 4, bold=True, pivot="Left"),
        sprite("ChipsIcon", -500, 282, 36, 36, "icon_chips", 4),
        label("LbChips", -476, 282, "", 26, 4, (1, 0.85, 0.3, 1), True, "Left"),
        icon_button("BtnBonus", 200, 300, "icon_gift", "Bonus", "btn_red", 20),
        icon_button("BtnSlots", 300, 300, "icon_slot", "Slots", "btn_purple", 20),
        icon_button("BtnProfile", 400, 300, "icon_user", "Profile", "btn_blue", 20),
        icon_button("BtnSettings", 500, 300, "icon_gear", "Settings", "btn_gray", 20),
        label("Title", 0, 205, "Choose a table", 34, 5, (1, 0.86, 0.45, 1), True),
        node("RoomList", 0, -60, [
            {"type": "Panel", "fields": {"Depth": 30, "Clipping": "SoftClip", "ClipArea": [0, 0, 1000, 460], "ClipSoftness": [0, 12]}},
            {"type": "ScrollView", "fields": {"Movement": "Vertical"}},
            {"type": "UISwapScrollView", "fields": {"rowSpacing": 96, "columnSpacing": 100, "maxRanks": 1}}], rows),
        label("LbStatus", 0, -318, "", 22, 6, (0.9, 0.95, 1, 1)),
    ])


# Where the six seats sit on screen. Slot 0 is the player's own seat (the table is turned so that
# the player always sits at the bottom); the others follow clockwise as the server numbers them.
SEATS = [(-120, -205), (-470, -130), (-470, 160), (0, 262), (470, 160), (470, -130)]
TABLE_MIDDLE = (0, 40)


def toward_middle(x, y, distance):
    mx, my = TABLE_MIDDLE
    dx, dy = mx - x, my - y
    length = max(1.0, (dx * dx + dy * dy) ** 0.5)
    return round(dx / length * distance), round(dy / length * distance)


def seat(slot):
    x, y = SEATS[slot]
    bx, by = toward_middle(x, y, 115)   # the seat's bet in front of it
    dx, dy = toward_middle(x, y, 80)     # the dealer button beside the bet
    mine = slot == 0
    side = -1 if x > 0 else 1            # hole cards lie on the table side of the seat
    if mine:
        cards = [sprite("Card0", 105, 5, 84, 116, "card_back", 12, active=True), sprite("Card1", 170, 0, 84, 116, "card_back", 13)]
    else:
        cards = [sprite("Card0", side * 40, -22, 50, 69, "card_back", 12), sprite("Card1", side * 58, -28, 50, 69, "card_back", 13)]
    return node("Seat%d" % slot, x, y, children=[
        ring(sprite("Ring", 0, 0, 124, 124, "ring", 2, kind="Filled", extra=[
            {"type": "UISpriteFillProgress", "fields": {"type": "Backward"}}])),
        # The winner's frame: a band of light sweeps across it once (XTween.PlayFlowLightEff).
        sprite("Frame", 0, 0, 104, 104, "seat_frame", 3, touch=True, extra=[
            {"type": "UIFlowLight", "fields": {"flowLightMat": {"$asset": "EffectsView:FlowLight"}, "isPlaying": False, "isLoop": False,
                                               "timeInteval": 0.1, "angle": 25, "flowLightPower": 1.2, "uvSpeed": 0.03}}]),
        sprite("Face", 0, 0, 90, 90, "face_1", 4),
        sprite("Plate", 0, -70, 150, 48, "white", 5, sliced=True, color=[0.05, 0.07, 0.1, 0.78]),
        label("LbName", 0, -59, "", 17, 6, (0.95, 0.95, 1, 1)),
        label("LbChips", 0, -81, "", 18, 6, (1, 0.84, 0.3, 1), True),
        sprite("ActionTag", 0, 64, 120, 32, "white", 7, sliced=True, color=[0.1, 0.1, 0.15, 0.85], children=[
            label("Label", 0, 0, "", 18, 8, bold=True)]),
        node("Cards", 0, 0, children=cards),
        node("Bet", bx, by, children=[
            sprite("Chip", -30, 0, 30, 30, "chip_5", 14),
            label("LbBet", -10, 0, "", 18, 15, (1, 1, 1, 1), True, "Left")]),
        sprite("Dealer", dx + (24 if x <= 0 else -24), dy - 26, 32, 32, "dealer", 14),
        sprite("Bubble", 0, 100, 200, 44, "bubble", 40, sliced=True, children=[
            label("Label", 0, 0, "", 17, 41, (0.1, 0.1, 0.15, 1), width=184)]),
        rolling(label("LbWin", 0, 30, "", 30, 42, (1, 0.9, 0.3, 1), True)),
    ])


def ring(obj):
    """The turn timer: the ring drains clockwise round the seat."""
    obj["components"][0]["fields"]["FillDirection"] = "Radial360"
    return obj


def rolling(obj):
    """A label whose number rolls to a new value (XTween.PlayNumberAnim)."""
    obj["components"].append({"type": "UILbNumAnim"})
    return obj


def props_effect():
    """The effect object the prop helpers fly, and one source sprite per prop (from the props page)."""
    with open(os.path.join(HERE, "bundles", "PropsView", "PropsView.template"), encoding="utf-8") as f:
        page = json.load(f)
    parts = {c["name"]: c for c in page["children"]}
    return [parts["EffectLayer"], parts["Sources"]]


PROPS = ["tomato", "egg", "bomb", "pail", "kiss", "flower", "like", "hammer", "shark", "rocket", "knife", "cock"]
PHRASES = ["Good luck!", "Nice hand!", "Hurry up!", "Well played"]


def table():
    seats = [seat(i) for i in range(6)]
    board = [sprite("Card%d" % i, -180 + 90 * i, 22, 84, 116, "card_back", 20) for i in range(5)]
    prop_icons = []
    for i, name in enumerate(PROPS):
        px, py = -165 + (i % 4) * 110, 75 - (i // 4) * 95
        prop_icons.append(node(name, px, py, [
            {"type": "Sprite", "fields": {"atlas": {"$asset": "prop_%s:prop_%s" % (name, name)}, "spriteName": "icon_" + name, "Width": 80, "Height": 80, "Depth": 62}},
            {"type": "BoxCollider", "fields": {"Size": [90, 90, 1]}}, {"type": "PressScale"}]))
    chat_items = []
    for i in range(8):
        text = label("Text", 0, 0, "", 18, 72, (0.1, 0.1, 0.15, 1))
        text["components"][0]["fields"].update({"Overflow": "ClampContent", "Width": 310, "Height": 26})
        chat_items.append(node("Msg%d" % i, 0, 112, children=[
            sprite("Bubble", 0, 0, 330, 40, "bubble", 71, sliced=True, color=[0.9, 0.95, 1, 1], touch=True, extra=[{"type": "DragScroll"}], children=[text])]))
    chips = [sprite("Chip%d" % i, 0, i * 7, 46, 46, ["chip_5", "chip_25", "chip_100", "chip_500", "chip_1000"][i % 5], 80 + i) for i in range(10)]
    return view("TableView", 40, [
        backdrop("LoginView:LoginBackground"),
        node("Felt", TABLE_MIDDLE[0], TABLE_MIDDLE[1], [{"type": "TextureWidget", "fields": {"Texture": {"$asset": "GameArt:TableFelt"}, "Width": 1060, "Height": 520, "Depth": 1}}]),
        label("LbRoom", -630, 338, "", 20, 5, (0.85, 0.9, 0.85, 1), pivot="Left"),
        button("BtnBack", -590, 290, 84, 56, "btn_gray", "Lobby", 6, size=18),
        button("BtnChat", -590, 225, 84, 56, "btn_blue", "Chat", 6, size=18),
        button("BtnStand", -590, 160, 84, 56, "btn_gray", "Stand", 6, size=18),
        label("LbStatus", 0, -345, "", 20, 90, (1, 0.95, 0.8, 1)),
        node("Board", children=board),
        sprite("Pot", 0, 116, 220, 44, "pot", 21, sliced=True, children=[
            sprite("Chip", -80, 0, 30, 30, "chip_100", 22),
            label("LbPot", 10, 0, "", 22, 22, (1, 0.9, 0.45, 1), True)]),
        label("LbSidePots", 0, -52, "", 17, 21, (0.9, 0.95, 0.9, 1)),
        label("LbHand", 0, -80, "", 22, 22, (1, 1, 1, 1), True),
        node("Deck", 0, 116),
        node("Seats", children=seats),
        # The player's turn: the four actions and the raise slider above them.
        node("Actions", active=True, children=[
            button("BtnFold", 200, -318, 116, 58, "btn_red", "Fold", 50, 22),
            button("BtnCall", 322, -318, 116, 58, "btn_green", "Call", 50, 20),
            button("BtnRaise", 444, -318, 116, 58, "btn_gold", "Raise", 50, 22, (0.25, 0.12, 0.02, 1)),
            button("BtnAllIn", 566, -318, 116, 58, "btn_purple", "All in", 50, 22),
            node("RaisePanel", 420, -160, children=[
                sprite("Frame", 0, 0, 420, 170, "panel", 51, sliced=True, touch=True),
                label("LbAmount", 40, 45, "", 30, 53, (1, 0.86, 0.4, 1), True),
                label("LbMax", 40, 10, "ALL IN", 18, 53, (1, 0.4, 0.4, 1), True),
                node("Stack", -160, -10, children=chips),
                sprite("Slider", 40, -40, 300, 22, "slider_track", 52, sliced=True, touch=True, extra=[
                    {"type": "Slider", "fields": {"Foreground": {"$ref": "Actions/RaisePanel/Slider/Fill"}, "Thumb": {"$ref": "Actions/RaisePanel/Slider/Knob"}}},
                    {"type": "UISliderRange", "fields": {"lbValue": {"$ref": "Actions/RaisePanel/LbAmount"}, "goMax": {"$ref": "Actions/RaisePanel/LbMax"}}}], children=[
                    sprite("Fill", -150, 0, 300, 22, "slider_fill", 53, kind="Filled", pivot="Left"),
                    sprite("Knob", 0, 0, 50, 50, "slider_knob", 54)]),
            ]),
        ]),
        # Sitting down: the buy-in slider (the room's range, the account's chips at most).
        node("BuyIn", 0, 0, children=[
            sprite("Frame", 0, 0, 520, 260, "panel", 60, sliced=True, touch=True),
            label("LbTitle", 0, 90, "Buy in", 30, 61, (1, 0.86, 0.45, 1), True),
            label("LbAmount", 0, 40, "", 30, 61, bold=True),
            label("LbMax", 180, 40, "MAX", 18, 61, (1, 0.4, 0.4, 1), True),
            sprite("Slider", 0, -10, 400, 22, "slider_track", 61, sliced=True, touch=True, extra=[
                {"type": "Slider", "fields": {"Foreground": {"$ref": "BuyIn/Slider/Fill"}, "Thumb": {"$ref": "BuyIn/Slider/Knob"}}},
                {"type": "UISliderBuying", "fields": {"lbValue": {"$ref": "BuyIn/LbAmount"}, "goMax": {"$ref": "BuyIn/LbMax"}}}], children=[
                sprite("Fill", -200, 0, 400, 22, "slider_fill", 62, kind="Filled", pivot="Left"),
                sprite("Knob", 0, 0, 50, 50, "slider_knob", 63)]),
            button("BtnSit", -100, -85, 170, 60, "btn_green", "Sit down", 62, 24),
            button("BtnWatch", 100, -85, 170, 60, "btn_gray", "Watch", 62, 24),
        ]),
        # Throwing a prop: the twelve props, offered after a tap on another player's seat.
        node("PropPanel", 0, 0, children=[sprite("Frame", 0, 0, 480, 320, "panel", 60, sliced=True, touch=True),
                                          label("LbTitle", 0, 135, "Throw a prop", 24, 61, (1, 0.86, 0.45, 1), True)] + prop_icons),
        # Chat: the lines so far in a recycling list (a line too long for its row ends in "..."),
        # four quick phrases and a line to type.
        node("ChatPanel", -420, 20, children=[
            sprite("Frame", 0, 0, 380, 470, "panel", 70, sliced=True, touch=True),
            button("BtnClose", 160, 205, 48, 48, "btn_red", "X", 76, 20),
            node("ChatList", 0, 40, [
                {"type": "Panel", "fields": {"Depth": 71, "Clipping": "SoftClip", "ClipArea": [0, 0, 350, 270], "ClipSoftness": [0, 8]}},
                {"type": "ScrollView", "fields": {"Movement": "Vertical"}},
                {"type": "UISwapScrollView", "fields": {"rowSpacing": 46, "maxRanks": 1}}], chat_items),
            node("Phrases", 0, -120, children=[button("Phrase%d" % i, -88 + (i % 2) * 176, 22 - (i // 2) * 50, 168, 44, "btn_blue", text, 74, 18) for i, text in enumerate(PHRASES)]),
            sprite("Input", -40, -205, 270, 44, "white", 74, sliced=True, color=[1, 1, 1, 0.92], touch=True, extra=[
                {"type": "InputField", "fields": {"Label": {"$ref": "ChatPanel/Input/Text"}, "CharacterLimit": 200}}], children=[
                label("Text", -125, 0, "", 18, 75, (0.1, 0.1, 0.15, 1), pivot="Left")]),
            button("BtnSend", 140, -205, 80, 44, "btn_green", "Send", 74, 18),
        ]),
    ] + props_effect())


SYMBOLS = ["sym_cherry", "sym_lemon", "sym_bell", "sym_clover", "sym_seven", "sym_diamond"]
BETS = [100, 500, 1000]


def slots():
    reels = []
    for r in range(3):
        x = -170 + 170 * r
        items = [sprite("s%d" % k, 0, 200 - 100 * k, 96, 96, SYMBOLS[(k + 2 * r) % 6], 33) for k in range(5)]
        reels.append(node("Window%d" % r, x, 10, [
            {"type": "Panel", "fields": {"Depth": 33, "Clipping": "SoftClip", "ClipArea": [0, 0, 150, 300], "ClipSoftness": [0, 30]}}], [
            node("Reel", 0, 0, [{"type": "UIEndlessSwapScroll", "fields": {"rowSpacing": 100}}], items)]))
    return view("SlotView", 30, [
        backdrop("GameArt:LobbyBackdrop"),
        label("Title", 0, 300, "Lucky Sevens", 44, 2, (1, 0.86, 0.45, 1), True),
        sprite("Machine", 0, 10, 600, 400, "panel", 31, sliced=True),
        node("Reels", children=[sprite("Back%d" % r, -170 + 170 * r, 10, 150, 300, "white", 32, sliced=True, color=[0.97, 0.95, 0.9, 1]) for r in range(3)] + reels),
        sprite("Payline", 0, 10, 560, 6, "white", 40, sliced=True, color=[1, 0.3, 0.3, 0.6]),
        sprite("ChipsIcon", -560, 300, 40, 40, "icon_chips", 3),
        label("LbChips", -530, 300, "", 28, 3, (1, 0.85, 0.3, 1), True, "Left"),
        rolling(label("LbWin", 0, -225, "", 34, 41, (1, 0.9, 0.3, 1), True)),
        label("LbBet", 0, -262, "", 22, 41, (0.9, 0.95, 1, 1)),
        node("Bets", children=[button("Bet%d" % b, -420 + 110 * i, -310, 100, 56, "btn_blue", str(b), 42, 22) for i, b in enumerate(BETS)]),
        button("BtnSpin", 380, -300, 200, 76, "btn_gold", "Spin", 42, 32, (0.25, 0.12, 0.02, 1)),
        button("BtnBack", -590, 240, 84, 56, "btn_gray", "Lobby", 6, size=18),
        label("LbStatus", 0, -345, "", 20, 6, (1, 0.95, 0.8, 1)),
    ])


def box(name, width, height, title, children):
    """A box over the screen: a shade that catches taps, a framed panel, a title and a close button."""
    return view(name, 200, [
        sprite("Shade", 0, 0, 1600, 900, "white", 0, color=[0, 0, 0, 0.5], touch=True),
        sprite("Frame", 0, 0, width, height, "panel", 1, sliced=True, touch=True),
        label("LbTitle", 0, height // 2 - 40, title, 32, 3, (1, 0.86, 0.45, 1), True),
        button("BtnClose", width // 2 - 40, height // 2 - 40, 56, 56, "btn_red", "X", 4, 24),
    ] + children)


LANGUAGES = ["en", "id", "th", "zh_cn", "zh_tw"]


def settings():
    return box("SettingsBox", 640, 440, "Settings", [
        label("LbMusic", -200, 110, "Music", 26, 3, pivot="Left"),
        button("BtnMusic", 180, 110, 150, 56, "btn_green", "On", 4, 24),
        label("LbEffects", -200, 40, "Sound effects", 26, 3, pivot="Left"),
        button("BtnEffects", 180, 40, 150, 56, "btn_green", "On", 4, 24),
        label("LbLanguage", 0, -25, "Language", 26, 3),
        node("Languages", children=[button("Lang_" + code, -240 + 120 * i, -95, 112, 56, "btn_blue", "", 4, 18) for i, code in enumerate(LANGUAGES)]),
        button("BtnHelp", -140, -170, 180, 52, "btn_purple", "Help", 4, 22),
        label("LbVersion", 150, -170, "", 18, 3, (0.7, 0.75, 0.8, 1)),
    ])


def bonus():
    return box("BonusBox", 520, 380, "Daily bonus", [
        sprite("Gift", 0, 40, 120, 120, "icon_gift", 3),
        label("LbAmount", 0, -50, "", 30, 3, (1, 0.85, 0.3, 1), True),
        button("BtnClaim", 0, -125, 220, 64, "btn_gold", "Claim", 4, 28, (0.25, 0.12, 0.02, 1)),
    ])


def profile():
    rows = ["Chips", "Hands played", "Hands won", "Biggest win", "Playing since"]
    children = [sprite("SeatFrame", -190, 60, 120, 120, "seat_frame", 3, children=[sprite("Face", 0, 0, 104, 104, "face_1", 4)]),
                label("LbName", -190, -30, "", 26, 3, bold=True)]
    for i, title in enumerate(rows):
        children.append(label("Title%d" % i, -40, 120 - 50 * i, title, 22, 3, (0.8, 0.85, 0.9, 1), pivot="Left"))
        children.append(label("Value%d" % i, 260, 120 - 50 * i, "", 22, 3, (1, 0.9, 0.6, 1), True, "Right"))
    return box("ProfileBox", 640, 420, "Profile", children)


if __name__ == "__main__":
    write(lobby())
    write(table())
    write(slots())
    write(settings())
    write(bonus())
    write(profile())
