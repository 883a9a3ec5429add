"""check-msi's look at F11 and back: BEFORE.png (the window), FULL.png (fullscreen), AFTER.png (the window again).
Fullscreen must fill the screen with the device picture whole in its middle, the bars' colour beside it (not the
old small picture in a corner); the window after Escape must show what it showed before."""
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
import pngread  # noqa: E402

BARS = (226, 222, 214)
before, full, after = (pngread.read(p) for p in sys.argv[1:4])
screen_w, screen_h = int(sys.argv[4]), int(sys.argv[5])
fw, fh, fbpp, frows = full
assert (fw, fh) == (screen_w, screen_h), f"the fullscreen capture is {fw}x{fh}, not the screen's {screen_w}x{screen_h}"


def pixel(rows, bpp, x, y):
    return tuple(rows[y][x * bpp:x * bpp + 3])


def near(a, b, tolerance=6):
    return all(abs(p - q) <= tolerance for p, q in zip(a, b))


# The device picture is taller than wide: scaled to the screen's height, centred, with bars left and right.
bw, bh = before[0], before[1]
scale = min(screen_w / bw, screen_h / bh)
left = int((screen_w - bw * scale) / 2)
assert left > 8, "the fullscreen picture leaves no bars beside it"
for y in range(0, fh, fh // 16):
    assert near(pixel(frows, fbpp, 2, y), BARS) and near(pixel(frows, fbpp, fw - 3, y), BARS), f"no bars at the sides at row {y}"
# Whole: its four inner corners are the picture's, not the bars' (a picture drawn small in a corner fails here).
inner = [(left + 6, 6), (fw - left - 7, 6), (left + 6, fh - 7), (fw - left - 7, fh - 7)]
for x, y in inner:
    assert not near(pixel(frows, fbpp, x, y), BARS, 2), f"the bars' colour inside the picture at {x},{y}: drawn small or cut"
colours = {pixel(frows, fbpp, x, y) for y in range(0, fh, 8) for x in range(left, fw - left, 8)}
assert len(colours) > 64, f"only {len(colours)} colours in the fullscreen picture"

# Back in the window: the same picture as before. Pictures drawn larger in fullscreen keep their larger textures,
# so their edges come out of the filter a little differently: the same picture, not the same bytes.
aw, ah, abpp, arows = after
assert (aw, ah) == (bw, bh), f"the window came back at {aw}x{ah}, not {bw}x{bh}"
_, _, bbpp, brows = before
diffs = [max(abs(p - q) for p, q in zip(pixel(brows, bbpp, x, y), pixel(arows, abpp, x, y))) for y in range(0, bh, 2) for x in range(0, bw, 2)]
mean = sum(diffs) / len(diffs)
far = sum(1 for d in diffs if d > 24) / len(diffs)
assert mean < 2 and far < 0.01, f"the window after Escape differs from before: mean {mean:.2f} levels, {far:.1%} of it by more than 24"
print(f"   fullscreen {fw}x{fh} letterboxed from x={left}, {len(colours)} colours; the window after Escape as before "
      f"(mean difference {mean:.2f} levels, {far:.2%} by more than 24)")
