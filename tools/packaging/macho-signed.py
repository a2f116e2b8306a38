"""Prints each Mach-O file under a folder whose arm64 code has no code signature (Apple silicon
will not load one without at least an ad-hoc signature; Intel Macs need none); exits 1 when there
is one. Fat files: their arm64 slice."""
import os, struct, sys

LC_CODE_SIGNATURE = 0x1D
CPU_TYPE_ARM64 = 0x0100000C


def thin_signed(b, base):
    magic = struct.unpack_from("<I", b, base)[0]
    if magic not in (0xFEEDFACF, 0xFEEDFACE):
        return None
    if struct.unpack_from("<i", b, base + 4)[0] != CPU_TYPE_ARM64:
        return True
    ncmds = struct.unpack_from("<I", b, base + 16)[0]
    off = base + (32 if magic == 0xFEEDFACF else 28)
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", b, off)
        if cmd == LC_CODE_SIGNATURE:
            return True
        off += size
    return False


def signed(b):
    if b[:4] == b"\xca\xfe\xba\xbe":
        n = struct.unpack_from(">I", b, 4)[0]
        slices = [struct.unpack_from(">iiIII", b, 8 + 20 * i) for i in range(n)]
        return all(thin_signed(b, s[2]) for s in slices if s[0] == CPU_TYPE_ARM64)
    return thin_signed(b, 0)


bad = 0
for folder, _, files in os.walk(sys.argv[1]):
    for name in files:
        path = os.path.join(folder, name)
        with open(path, "rb") as f:
            head = f.read(4)
            if head not in (b"\xcf\xfa\xed\xfe", b"\xce\xfa\xed\xfe", b"\xca\xfe\xba\xbe"):
                continue
            f.seek(0)
            data = f.read()
        # Java class files share the fat magic; a real fat header has only a few slices.
        if head == b"\xca\xfe\xba\xbe" and struct.unpack_from(">I", data, 4)[0] > 20:
            continue
        if signed(data) is False:
            print(os.path.relpath(path, sys.argv[1]))
            bad = 1
sys.exit(bad)
