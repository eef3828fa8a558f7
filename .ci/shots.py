#!/usr/bin/env python3
"""Checks of the smoke run's screenshots, with a PNG reader of its own (no imaging library needed).

  shots.py startup SHOT SPLASH        the menu picture shows the planet; the splash picture its progress bar
  shots.py match SEATS SHOT...        each picture decodes and is not blank; SEATS (comma-separated seat colours,
                                      or "any") must show in the world part of every picture whose name has
                                      "intro", "mid" or "fight"; a name may carry extra seats after a colon
                                      (intro.png:red,green)
  shots.py rim SHOT...                writes SHOT-rim.png beside each: the planet's rim above the hand, every pixel
                                      twice as wide and high, to look at the units' poses
"""
import colorsys, struct, sys, zlib


def read_png(path):
    try:
        data = open(path, 'rb').read()
    except OSError:
        raise SystemExit(f'smoke: the screenshot {path} was not written')
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        raise SystemExit(f'smoke: {path} is not a PNG file')
    pos, idat, header = 8, [], None
    while pos + 8 <= len(data):
        length, kind = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b'IHDR':
            header = struct.unpack('>IIBBBBB', body)
        elif kind == b'IDAT':
            idat.append(body)
        elif kind == b'IEND':
            break
    if header is None:
        raise SystemExit(f'smoke: {path} has no header')
    width, height, depth, color, _, _, interlace = header
    if depth != 8 or color not in (2, 6) or interlace != 0:
        raise SystemExit(f'smoke: {path}: unexpected PNG layout (depth {depth}, colour type {color}, interlace {interlace})')
    bpp = 4 if color == 6 else 3
    raw = zlib.decompress(b''.join(idat))
    stride = width * bpp
    if len(raw) != height * (stride + 1):
        raise SystemExit(f'smoke: {path}: the picture data is truncated')
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(height):
        kind, line = raw[i], bytearray(raw[i + 1:i + 1 + stride])
        i += stride + 1
        if kind == 1:
            for x in range(bpp, stride):
                line[x] = (line[x] + line[x - bpp]) & 255
        elif kind == 2:
            for x in range(stride):
                line[x] = (line[x] + prev[x]) & 255
        elif kind == 3:
            for x in range(stride):
                left = line[x - bpp] if x >= bpp else 0
                line[x] = (line[x] + (left + prev[x]) // 2) & 255
        elif kind == 4:
            for x in range(stride):
                a = line[x - bpp] if x >= bpp else 0
                b = prev[x]
                c = prev[x - bpp] if x >= bpp else 0
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        elif kind != 0:
            raise SystemExit(f'smoke: {path}: unknown PNG row filter {kind}')
        rows.append(line)
        prev = line
    return width, height, bpp, rows


def pixel(rows, bpp, x, y):
    return bytes(rows[y][x * bpp:x * bpp + 3])


def near(px, rgb, tol=24):
    return all(abs(a - b) <= tol for a, b in zip(px, rgb))


def startup(shot, splash):
    width, height, bpp, rows = read_png(shot)
    if width < 64 or height < 64:
        raise SystemExit(f'smoke: the screenshot is only {width}x{height}')
    counts = {}
    for row in rows:
        for x in range(0, width * bpp, bpp):
            px = bytes(row[x:x + 3])
            counts[px] = counts.get(px, 0) + 1
    total = width * height
    dominant = max(counts.values())
    center, corner = pixel(rows, bpp, width // 2, height // 2), pixel(rows, bpp, 2, 2)
    if len(counts) < 2:
        raise SystemExit('smoke: the screenshot is a single colour')
    if dominant > total * 0.995:
        raise SystemExit(f'smoke: the screenshot is almost empty ({dominant / total:.1%} one colour)')
    if center == corner:
        raise SystemExit('smoke: nothing is drawn in the middle of the screen (no planet)')
    print(f'smoke: screenshot {width}x{height}, {len(counts)} colours, {dominant / total:.0%} background')

    # The start-up picture must show the splash bar: its filled start in the accent colour, the rest of its track.
    width, height, bpp, rows = read_png(splash)
    bar_y = height // 2 + round(90 * height / 720)
    left = round(width / 2 - 320 * height / 720)
    fill = sum(1 for x in range(left, left + 40) for y in (bar_y - 8, bar_y + 8) if near(pixel(rows, bpp, x, y), (237, 181, 69)))
    track = sum(1 for x in range(width // 2 + 200, width // 2 + 280) for y in (bar_y - 8, bar_y + 8)
                if near(pixel(rows, bpp, x, y), (41, 48, 66)))
    if fill < 20 or track < 40:
        raise SystemExit(f'smoke: the splash screenshot shows no progress bar (fill {fill}, track {track} pixels)')
    print(f'smoke: splash screenshot shows the progress bar ({fill} fill and {track} track pixels sampled)')


# The seats' hues in degrees: blue, red, yellow, green, as the team cloth shows them.
SEATS = {'blue': 221.0, 'red': 5.7, 'yellow': 48.7, 'green': 124.6}


def match(seats, shots):
    for shot in shots:
        path, _, extra = shot.partition(':')
        name = path.rsplit('/', 1)[-1]
        wanted = [] if seats == 'any' else seats.split(',')
        wanted += [s for s in extra.split(',') if s]
        world = any(k in name for k in ('intro', 'mid', 'fight'))
        width, height, bpp, rows = read_png(path)
        counts, colours = {k: 0 for k in SEATS}, set()
        # The world only: above the hand and coin bar (the bottom quarter), and not the buttons at the top right.
        for y in range(0, height * 73 // 100, 2):
            row = rows[y]
            for x in range(0, width * bpp, bpp * 2):
                if y < height // 9 and x >= width * bpp * 72 // 100:
                    continue
                r, g, b = row[x], row[x + 1], row[x + 2]
                colours.add((r >> 3, g >> 3, b >> 3))
                h, s, v = colorsys.rgb_to_hsv(r / 255, g / 255, b / 255)
                # Zoomed out, a town's cloth is a few texels wide and filtering mixes in its outline: about 0.7.
                if s < 0.7 or v < 0.55:
                    continue
                for seat, hue in SEATS.items():
                    d = abs(h * 360 - hue) % 360
                    if min(d, 360 - d) <= 7:
                        counts[seat] += 1
        if len(colours) < 200:
            raise SystemExit(f'smoke: {path} shows only {len(colours)} colours')
        if world:
            missing = [k for k in wanted if counts[k] < 4]
            if seats == 'any' and not extra and max(counts.values()) < 4:
                missing = ['any']
            if missing:
                raise SystemExit(f'smoke: {path} shows no {", ".join(missing)} seat colour ({counts})')
        print(f'smoke: {path}: {len(colours)} colours; seat colour pixels sampled {counts}')


def write_png(path, width, height, rows):
    def chunk(kind, body):
        return struct.pack('>I', len(body)) + kind + body + struct.pack('>I', zlib.crc32(kind + body) & 0xffffffff)
    raw = b''.join(b'\x00' + bytes(r) for r in rows)
    with open(path, 'wb') as f:
        f.write(b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', width, height, 8, 2, 0, 0, 0))
                + chunk(b'IDAT', zlib.compress(raw, 6)) + chunk(b'IEND', b''))


def rim(shots):
    for path in shots:
        width, height, bpp, rows = read_png(path)
        x0, x1, y0, y1 = width * 8 // 100, width * 92 // 100, height * 19 // 100, height * 78 // 100
        out = []
        for y in range(y0, y1):
            line = bytearray()
            row = rows[y]
            for x in range(x0, x1):
                line += row[x * bpp:x * bpp + 3] * 2
            out += [line, line]
        target = path[:-4] + '-rim.png'
        write_png(target, (x1 - x0) * 2, (y1 - y0) * 2, out)
        print(f'smoke: {target}: the rim of {path}, twice the size')


if __name__ == '__main__':
    if len(sys.argv) == 4 and sys.argv[1] == 'startup':
        startup(sys.argv[2], sys.argv[3])
    elif len(sys.argv) >= 4 and sys.argv[1] == 'match':
        match(sys.argv[2], sys.argv[3:])
    elif len(sys.argv) >= 3 and sys.argv[1] == 'rim':
        rim(sys.argv[2:])
    else:
        raise SystemExit(__doc__)
