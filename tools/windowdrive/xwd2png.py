# xwd2png.py IN.xwd OUT.png: a 24/32-bit ZPixmap X window dump to PNG (no image library on this machine).
import struct, sys, zlib
data = open(sys.argv[1], 'rb').read()
h = struct.unpack('>25I', data[:100])
header_size, version, fmt, depth, width, height = h[0], h[1], h[2], h[3], h[4], h[5]
byte_order, bpp, bytes_per_line, ncolors = h[7], h[11], h[12], h[19]
red_mask, green_mask, blue_mask = h[14], h[15], h[16]
off = header_size + ncolors * 12
cx, cy, cw, ch = (map(int, sys.argv[3:7]) if len(sys.argv) >= 7 else (0, 0, width, height))
rows = []
for y in range(cy, cy + ch):
    line = data[off + y * bytes_per_line: off + (y + 1) * bytes_per_line]
    stride = bpp // 8
    out = bytearray(b'\0')
    for x in range(cx, cx + cw):
        px = line[x * stride:x * stride + stride]
        v = int.from_bytes(px, 'little' if byte_order == 0 else 'big')
        out += bytes(((v & red_mask) >> 16, (v & green_mask) >> 8, v & blue_mask))
    rows.append(bytes(out))
raw = b''.join(rows)
def chunk(t, d): return struct.pack('>I', len(d)) + t + d + struct.pack('>I', zlib.crc32(t + d) & 0xffffffff)
png = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', cw, ch, 8, 2, 0, 0, 0)) + chunk(b'IDAT', zlib.compress(raw, 6)) + chunk(b'IEND', b'')
open(sys.argv[2], 'wb').write(png)
