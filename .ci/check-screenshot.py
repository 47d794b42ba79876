#!/usr/bin/env python3
"""Checks a scene's screenshot for what the scene must show.

usage: check-screenshot.py FILE [SCENE]

Every scene: the PNG exists, decodes, and is not one flat colour. The title (splash): the
title's region stands out from the background. The menu (and the first scene, whose start-up
reaches it): the splash has gone, the header shows a title and the tab bar its open tab. The UI
gallery: its background and every colour its widgets are drawn in are on screen. The win sample:
the title, the finished picture and the more-pictures button. The camera panel and the
create-picture window: a title, a pixel picture in the preview and the blue button at the bottom.
The player's pictures: the menu, the new-picture card and a picture tile. The photo gallery: a
dimmed window behind a white card. Any other scene gets the general check only.
"""
import struct
import sys
import zlib


def pixels(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    pos, idat, width = 8, b"", 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
            if depth != 8 or colour not in (2, 6):
                raise ValueError(f"unsupported PNG (depth {depth}, colour type {colour})")
            bpp = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * bpp
    prev = bytearray(stride)
    rows = []
    for y in range(height):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1:
                line[i] = (line[i] + a) & 255
            elif f == 2:
                line[i] = (line[i] + b) & 255
            elif f == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, bpp, rows


def close(a, b, tolerance=24):
    return all(abs(x - y) <= tolerance for x, y in zip(a, b))


def count(rows, bpp, colour, y0=0, y1=None, step=2):
    """Pixels near colour in rows y0..y1, sampling every step-th pixel of every step-th row."""
    n = 0
    for row in rows[y0:y1:step]:
        for x in range(0, len(row), bpp * step):
            if close(row[x:x + 3], colour):
                n += 1
    return n


def hexrgb(text):
    return tuple(int(text[i:i + 2], 16) for i in (1, 3, 5))


# The splash's deep blue, strongest at its top, where the menu has its light header.
SPLASH_TOP = hexrgb("#3C7BFF")


def check_menu_shown(width, height, bpp, rows):
    top = count(rows, bpp, SPLASH_TOP, 0, height // 4)
    samples = len(rows[0:height // 4:2]) * len(range(0, width * bpp, bpp * 2))
    if top > samples // 50:
        return "the splash still covers the screen"
    return check_menu(width, height, bpp, rows)


def pixel(rows, bpp, x, y):
    return rows[y][x * bpp:x * bpp + 3]


def far(a, b, distance=80):
    return sum(abs(x - y) for x, y in zip(a, b)) > distance


def differs(rows, bpp, background, x0, x1, y0, y1, share=0.01):
    """Whether enough sampled pixels of the box stand out from the background colour."""
    total = hits = 0
    for y in range(y0, y1, 2):
        for x in range(x0, x1, 2):
            total += 1
            if far(pixel(rows, bpp, x, y), background):
                hits += 1
    return total > 0 and hits >= total * share


def check_title(width, height, bpp, rows):
    # The title sits a little below the middle, over the background seen at the top corner.
    background = pixel(rows, bpp, 4, 4)
    if not differs(rows, bpp, background, width // 5, width * 4 // 5, height * 52 // 100, height * 66 // 100, 0.03):
        return "the title's region does not stand out from the background"
    return None


def check_menu(width, height, bpp, rows):
    # The header carries the screen's name; the tab bar marks the open tab in the accent blue.
    header = pixel(rows, bpp, 4, height * 45 // 1000)
    if not differs(rows, bpp, header, width // 3, width * 2 // 3, height * 2 // 100, height * 7 // 100):
        return "the header shows no title"
    accent = any(p[2] > p[0] + 100 for p in (pixel(rows, bpp, x, y)
                 for y in range(height * 90 // 100, height, 4) for x in range(0, width, 4)))
    if not accent:
        return "the tab bar shows no open tab"
    return None


def hexrgb(text):
    return tuple(int(text[i:i + 2], 16) for i in (1, 3, 5))


# The gallery's clear colour and the colours of its panel, accent and ink.
GALLERY = {"background": hexrgb("#26305C"), "panel": hexrgb("#3B4C8C"),
           "accent": hexrgb("#F2A65A"), "ink": hexrgb("#FAECBE")}


def check_gallery(width, height, bpp, rows):
    missing = [name for name, colour in GALLERY.items() if count(rows, bpp, colour) < 10]
    if missing:
        return "the gallery does not show its " + ", ".join(missing) + " colour(s)"
    return None


def check_list(width, height, bpp, rows):
    """A menu list (or a book's pictures): the header's title and light cards or tiles over the middle."""
    header = pixel(rows, bpp, 4, height * 45 // 1000)
    if not differs(rows, bpp, header, width // 3, width * 2 // 3, height * 2 // 100, height * 7 // 100):
        return "the header shows no title"
    white = count(rows, bpp, (255, 255, 255), height * 15 // 100, height * 80 // 100, 4)
    samples = len(rows[height * 15 // 100:height * 80 // 100:4]) * len(range(0, width * bpp, bpp * 4))
    if white < samples // 25:
        return "no card or tile shows in the middle of the screen"
    return None


def check_menu_list(width, height, bpp, rows):
    return check_menu_shown(width, height, bpp, rows) or check_list(width, height, bpp, rows)


def check_popup(width, height, bpp, rows):
    """A popup over the dimmed menu: the corners are dim, a light card stands in the middle."""
    corner = pixel(rows, bpp, 4, height // 2)
    if sum(corner) > 3 * 200:
        return "the screen behind the popup is not dimmed"
    middle = pixel(rows, bpp, width // 2, height // 4)
    if sum(middle) < 3 * 230:
        return "no card shows in the middle"
    return None


# The events screens: the orange of the event's time pill and gifts in the header at the top; the
# prize window: its blue claim button in the middle of the screen.
EVENT_ORANGE = hexrgb("#FF8A3D")
PRIMARY = hexrgb("#3C7BFF")


def shows_event_header(rows, bpp, height, top, bottom):
    """The event header's orange (time pill, gifts) between top and bottom percent of the height."""
    return count(rows, bpp, EVENT_ORANGE, height * top // 100, height * bottom // 100) >= 40


def check_events(width, height, bpp, rows):
    return None if shows_event_header(rows, bpp, height, 9, 33) else "the event header shows no time left or gifts"


def check_library_events(width, height, bpp, rows):
    """The library's Events subtab: the menu with the event header under the banner and the bar."""
    return check_menu_shown(width, height, bpp, rows) or (
        None if shows_event_header(rows, bpp, height, 40, 65) else "the events subtab shows no event header")


def check_event_windows(width, height, bpp, rows):
    # the header lies under the window's dim, so only the window itself is looked for
    if count(rows, bpp, PRIMARY, height * 35 // 100, height * 80 // 100) < 200:
        return "the stage prize window shows no claim button"
    return None


def check_banners(width, height, bpp, rows):
    # the carousel under the menu's header: a banner card, and the page dots with the current one in blue
    fault = check_menu_shown(width, height, bpp, rows)
    if fault:
        return fault
    background = pixel(rows, bpp, 2, height * 29 // 100)
    if not differs(rows, bpp, background, width // 10, width * 9 // 10, height * 11 // 100, height * 25 // 100, 0.2):
        return "no banner shows at the top of the library"
    if count(rows, bpp, PRIMARY, height * 26 // 100, height * 34 // 100, step=1) < 6:
        return "the banner carousel shows no page dots"
    return None


def saturated(p, spread=70):
    return max(p) - min(p) > spread


def share(rows, bpp, width, height, test, box=(0.05, 0.95, 0.2, 0.8)):
    """Share of sampled pixels of the box (fractions of the screen) that pass the test."""
    total = hits = 0
    for y in range(int(height * box[2]), int(height * box[3]), 3):
        for x in range(int(width * box[0]), int(width * box[1]), 3):
            total += 1
            if test(pixel(rows, bpp, x, y)):
                hits += 1
    return hits / total if total else 0


def check_board_overview(width, height, bpp, rows):
    # Unfinished zones lie greyed under the film; the finished and painted cells show their coloured
    # diamonds; the frames and the peeling film are near-white.
    if share(rows, bpp, width, height, saturated) < 0.05:
        return "no coloured diamonds on the board"
    if share(rows, bpp, width, height, lambda p: not saturated(p, 24) and max(p) < 225) < 0.15:
        return "no greyed zones under covers"
    return None


def check_board_zone(width, height, bpp, rows):
    # The open zone's numbers are dark glyphs on light cells, diamonds stand in colour beside them.
    if share(rows, bpp, width, height, lambda p: max(p) < 90) < 0.01:
        return "no numbers on the zone"
    if share(rows, bpp, width, height, saturated) < 0.05:
        return "no coloured diamonds in the zone"
    return None


def colours_in(rows, bpp, x0, x1, y0, y1, step=4):
    return {pixel(rows, bpp, x, y) for y in range(y0, y1, step) for x in range(x0, x1, step)}


def check_camera_screen(width, height, bpp, rows, confirm):
    # The header names the screen; the square preview in the upper half shows a pixel picture of
    # several flat colours; the bottom shows the shot button or the use button in the accent blue.
    header = pixel(rows, bpp, 4, height * 45 // 1000)
    if not differs(rows, bpp, header, width // 3, width * 2 // 3, height * 2 // 100, height * 7 // 100):
        return "the header shows no title"
    preview = colours_in(rows, bpp, width // 5, width * 4 // 5, height * 25 // 100, height * 60 // 100)
    if len(preview) < 6:
        return f"the preview shows {len(preview)} colour(s), no pixel picture"
    if count(rows, bpp, PRIMARY, height * 78 // 100, height) < 20:
        return "the bottom shows no " + ("use button" if confirm else "shot button")
    return None


def check_camera_tab(width, height, bpp, rows):
    fault = check_menu(width, height, bpp, rows)
    if fault:
        return fault
    # the new-picture card at the top left: its camera icon in the accent blue
    if count(rows, bpp, PRIMARY, height * 10 // 100, height * 35 // 100) < 20:
        return "the new-picture card shows no camera"
    # a player's picture tile at the top right: more than a flat card
    tile = colours_in(rows, bpp, width * 55 // 100, width * 95 // 100, height * 12 // 100, height * 33 // 100)
    if len(tile) < 4:
        return "the player's picture shows no picture"
    return None


def check_camera_gallery(width, height, bpp, rows):
    # the dim darkens the window around a white card
    corner = pixel(rows, bpp, 4, height // 2)
    if sum(corner) > 3 * 200:
        return "the window is not dimmed behind the gallery"
    centre = pixel(rows, bpp, width // 2, height * 60 // 100)
    if sum(centre) < 3 * 240:
        return "the gallery's card is missing"
    return None


def check_win(width, height, bpp, rows):
    # The win screen: its title at the top, the finished picture filling the upper middle, and
    # the more-pictures button in the primary blue at the bottom of the lower card.
    background = pixel(rows, bpp, 4, height * 15 // 100)
    if not differs(rows, bpp, background, width // 3, width * 2 // 3, height * 2 // 100, height * 7 // 100):
        return "the title does not show"
    if not differs(rows, bpp, background, width // 5, width * 4 // 5, height * 20 // 100, height * 50 // 100, 0.5):
        return "the finished picture does not show"
    blue = any(p[2] > p[0] + 100 for p in (pixel(rows, bpp, x, y)
               for y in range(height * 88 // 100, height, 4) for x in range(width // 4, width * 3 // 4, 4)))
    if not blue:
        return "the more-pictures button does not show"
    return None


# The settings path's popups: a white card in the middle of the screen, with the accent blue of
# its switches and buttons, or the warning red of an erase confirmation.
CARD = hexrgb("#FFFFFF")
ACCENT = hexrgb("#3C7BFF")
DANGER = hexrgb("#E5484D")


def popup(*colours):
    def check(width, height, bpp, rows):
        y0, y1 = height // 5, height * 4 // 5
        card = 0
        for row in rows[y0:y1:4]:
            for x in range(width // 5 * bpp, width * 4 // 5 * bpp, bpp * 4):
                if close(row[x:x + 3], CARD, 6):
                    card += 1
        samples = len(rows[y0:y1:4]) * len(range(width // 5, width * 4 // 5, 4))
        if card < samples // 5:
            return "no popup card covers the middle of the screen"
        for colour in colours:
            if count(rows, bpp, colour, y0, y1) < 20:
                return "the card shows none of " + "#%02X%02X%02X" % colour
        return None
    return check


def check_dev(width, height, bpp, rows):
    # the developer buttons sit dark at the top left, under the top bar
    dark = sum(1 for y in range(height * 10 // 100, height * 30 // 100, 4) for x in range(0, width // 4, 4)
               if sum(pixel(rows, bpp, x, y)) < 3 * 110)
    if dark < 20:
        return "the developer buttons are not shown"
    return None


# The first scene starts the game, and a run named after the menu takes the same road: both show
# the menu, uncovered, within the smoke's frames.
RULES = {"splash": check_title, "Initializing": check_menu_shown, "Menu": check_menu_shown, "ui-gallery": check_gallery,
         "board-overview": check_board_overview, "board-zone": check_board_zone,
         "camera-panel": lambda w, h, b, r: check_camera_screen(w, h, b, r, False),
         "create-picture": lambda w, h, b, r: check_camera_screen(w, h, b, r, True),
         "camera-back": lambda w, h, b, r: check_camera_screen(w, h, b, r, False),
         "camera-tab": check_camera_tab, "camera-gallery": check_camera_gallery,
         "win-sample": check_win,
         "settings-sample": popup(ACCENT), "about-sample": popup(ACCENT, DANGER), "erase-sample": popup(DANGER),
         "erase-confirm-sample": popup(DANGER), "erase-done-sample": popup(ACCENT), "erase-failed-sample": popup(ACCENT),
         "dev-sample": check_dev,
         "events-sample": check_events, "event-windows-sample": check_event_windows, "banner-sample": check_banners}
# The menu's lists: the library's subtabs, my works and the daily calendar; a book's pictures; the
# bonus picture a link granted, in its popup.
RULES.update({name: check_menu_list for name in ("library-books", "library-bonus", "my-works", "daily")})
RULES["library-events"] = check_library_events
RULES.update({"book-window": check_list, "bonus-link": check_popup})


def main():
    path = sys.argv[1]
    try:
        width, height, bpp, rows = pixels(path)
    except FileNotFoundError:
        print(f"screenshot check: {path} is missing")
        return 1
    except Exception as e:  # a damaged file is a failed check, not a crash
        print(f"screenshot check: {path} is unreadable: {e}")
        return 1
    colours = set()
    for row in rows[::4]:
        for x in range(0, len(row), bpp * 4):
            colours.add(row[x:x + 3])
    if len(colours) < 2:
        print(f"screenshot check: {path} ({width}x{height}) is all one colour")
        return 1
    scene = sys.argv[2] if len(sys.argv) > 2 else None
    rule = RULES.get(scene)
    if rule is not None:
        fault = rule(width, height, bpp, rows)
        if fault:
            print(f"screenshot check: {path} ({scene}): {fault}")
            return 1
    what = f"shows what {scene} must show" if rule else "is not one flat colour"
    print(f"screenshot check: {path} ({width}x{height}) {what}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
