namespace ScriptVM;

// The interpreter's internal instruction set: CIL with tokens resolved, types decided by the
// translator (so arithmetic is split by operand size) and branch targets as instruction indices.
internal enum Op : byte
{
    Nop,
    LdcI, LdcR, LdNull, LdStr,
    LdVar, LdVarCopy, LdVarA, StVar,
    LdVarN, StVarN, // a local of a number type: only Bits move, so no reference is written
    Dup, DupCopy, Pop,

    AddI, SubI, MulI, DivI, DivUnI, RemI, RemUnI, ShlI, ShrI, ShrUnI,
    AddL, SubL, MulL, DivL, DivUnL, RemL, RemUnL, ShlL, ShrL, ShrUnL,
    AddF, SubF, MulF, DivF, RemF,
    AddF4, SubF4, MulF4, DivF4, RemF4,
    And, Or, Xor, NegI, NegL, NegF, Not, NotI,
    AddOvfI, AddOvfUnI, SubOvfI, SubOvfUnI, MulOvfI, MulOvfUnI,
    AddOvfL, AddOvfUnL, SubOvfL, SubOvfUnL, MulOvfL, MulOvfUnL,
    Conv, ConvOvf, ConvOvfUn, CkFinite,
    Cmp,

    Br, BrTrue, BrFalse, BrTrueRef, BrFalseRef, BrCmp,
    BeqI, BneI, BltI, BleI, BgtI, BgeI,
    Switch,

    LdFld, LdFldCopy, LdFldA, StFld,
    LdFldNum, StFldNum, // a field of a number type, moved as Bits only
    LdFldN, LdFldAN, StFldN,
    LdSFld, LdSFldCopy, LdSFldA, StSFld,
    LdSFldN, LdSFldAN, StSFldN,

    NewObj, NewStruct, NewInit, NewObjN, NewDelegate, NewArrMulti, NewScriptDefault,
    Call, CallVirt, CallVirtCached, CallN, CallVirtN, CallConstrained, CallDelegate, Ret, RetN,
    ObjCtor, DelegateCombine, DelegateRemove, DelegateEquals, InitArray, CompareExchange,
    NullableHasValue, NullableValue, NullableValueOrDefault, NullableCtor, NullableNew, NullableBoxedCall,

    NewArr, LdLen, LdElem, LdElemRef, LdElemCopy, LdElemA, StElem, StElemRef, ArrGet, ArrSet, ArrAddr,
    Box, Unbox, UnboxAny, CastClass, IsInst,
    InitObj, LdObj, StObj, CpObj, LdToken, TypeFromHandle, LdFtn, LdVirtFtn,

    GetRuntimeType, EnumHasFlag, ScriptOfType, CallRedirected,
    InterpCtor, InterpLiteral, InterpAppend, InterpFinish, InlineElemRef, InlineAsSpan,

    Throw, Rethrow, Leave, EndFinally, EndFilter,

    LocAlloc, ToPointer, AddToPointer, MkRefAny, RefAnyType, RefAnyVal,

    // Superinstructions (Fusion): V a local, C a constant, S the value on the stack, St a store
    // to a local.
    FBinVC, FBinVCSt, FBinVV, FBinVVSt, FBinSC, FBinSV, FBrVC, FBrVV, FLdVar2, FLdVar2N, FLdVarFld, FLdVarFldNum, FMov, FMovN, FStVarC,
    FFldOpV, FFldOpC, FLdVarFldSt, FLdVarFldStNum, FBrTrueV, FBrFalseV, FBrTrueN, FBrFalseN, FLdElemVV, FBinSt,
    // A loop's step and test in one: local += constant, then compare it with a constant or a local
    // and branch.
    FStepBrVC, FStepBrVV,
    // The three values on the stack combined into a local: v = x op2 (y op1 z).
    FBin2St,
    // A number local loaded, then (local op local) pushed after it.
    FLdVarBinVV,

    // Struct loads whose value is only read (by a field load or a return), so not copied.
    LdVarVal, LdFldVal,

    // A flat script struct stored into the box its field already has, a script struct into its
    // local's box; a script call whose struct result is only copied out or read (CallInto), and a
    // return of a struct built in place (NewInitRet), which then builds it in the interpreter's
    // reusable box for the result's slot; a struct built straight into the location a store
    // names next (NewInitInto).
    StFldInto, StVarInto, CallInto, NewInitRet, NewInitInto,

    // Returns of a number: a local (through an identity conversion), or the two values on the
    // stack combined.
    FRetVarN, FBinRetN,
    // Two locals combined, then combined with a constant: (a op b) op k pushed.
    FBinVVC,
}
